using System.Diagnostics.CodeAnalysis;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Component look-ups with add-if-missing, interface look-ups, direct children, component removal and layers by name.</summary>
/// <remarks>Kept as given: the name <c>GetChilds</c>, the log texts "can not find component : " and ": is not an actual interface!".</remarks>
[LuaExport]
public static class SceneObjectExtension
{
    /// <summary>The object's component of <paramref name="componentType"/>, added first when it has none.</summary>
    public static Component GetOrAddComponent(this SceneObject go, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type componentType)
    {
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"{componentType.Name} is not a component type that can be added.", nameof(componentType));
        }
        if (go.GetComponent(componentType) is { } found)
        {
            return found;
        }
        var made = (Component)(Activator.CreateInstance(componentType)
            ?? throw new ArgumentException($"{componentType.Name} cannot be made without arguments.", nameof(componentType)));
        return go.AddComponent(made);
    }

    /// <summary>The object's component of type <typeparamref name="T"/>, added first when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>The component, or null with an error naming the object and the type.</summary>
    public static T? GetComponent<T>(this SceneObject go) where T : Component
    {
        var found = go.GetComponent<T>();
        if (found is null)
        {
            RuntimeHost.Log.Error(go.Name + "can not find component : " + typeof(T).Name);
        }
        return found;
    }

    /// <summary>The first component implementing the interface <typeparamref name="T"/>, or null.</summary>
    public static T? GetInterface<T>(this SceneObject go) where T : class
    {
        if (!CheckInterface<T>())
        {
            return null;
        }
        foreach (var component in go.Components)
        {
            if (component is T match && !component.IsDestroyRequested)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Every component implementing the interface <typeparamref name="T"/>, in component order.</summary>
    public static List<T> GetInterfaces<T>(this SceneObject go) where T : class
    {
        var found = new List<T>();
        if (!CheckInterface<T>())
        {
            return found;
        }
        foreach (var component in go.Components)
        {
            if (component is T match && !component.IsDestroyRequested)
            {
                found.Add(match);
            }
        }
        return found;
    }

    /// <summary>The direct children, in child order.</summary>
    public static List<SceneObject> GetChilds(this SceneObject obj) => [.. obj.Children];

    /// <summary>Destroys the object's component of type <typeparamref name="T"/>, if it has one.</summary>
    public static void RemoveComponent<T>(this SceneObject go) where T : Component
    {
        if (go.GetComponent<T>() is { } component)
        {
            go.Host.Destroy(component);
        }
    }

    /// <summary>Gives the object (and, with <paramref name="isCycle"/>, every descendant, inactive ones too) the named layer;
    /// an unknown name is logged and changes nothing.</summary>
    public static void SetLayer(this SceneObject obj, string layerName, bool isCycle)
    {
        int layer = SceneLayers.NameToLayer(layerName);
        if (layer < 0)
        {
            RuntimeHost.Log.Warning($"SetLayer: no layer is named '{layerName}'; '{obj.Name}' keeps its layer");
            return;
        }
        if (isCycle)
        {
            obj.SetLayerRecursively(layer);
        }
        else
        {
            obj.Layer = layer;
        }
    }

    private static bool CheckInterface<T>()
    {
        if (typeof(T).IsInterface)
        {
            return true;
        }
        RuntimeHost.Log.Error(typeof(T).Name + ": is not an actual interface!");
        return false;
    }
}
