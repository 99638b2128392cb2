using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Makes live instances of template objects: the tree with names, transforms, flags and copies of its components.</summary>
/// <remarks>
/// Templates are kept inactive, so their components never wake and never count references; an instance is built
/// inactive and switched on once complete, so every copied component wakes with its settings already in place.
/// Components copy through <see cref="ICopyableComponent"/> or a copier registered for their type; others are left out.
/// </remarks>
public static class TemplateInstantiator
{
    private static readonly Dictionary<Type, Func<Component, Component>> Copiers = new();
    private static readonly HashSet<Type> Reported = new();

    /// <summary>Registers how a component type that cannot implement <see cref="ICopyableComponent"/> is copied.</summary>
    public static void RegisterCopier<T>(Func<T, T> copy) where T : Component
    {
        lock (Copiers)
        {
            Copiers[typeof(T)] = c => copy((T)c);
        }
    }

    /// <summary>A new active instance of <paramref name="template"/>, a root of the active scene or a child of <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = template.Host.CreateObject(template.Name, parent);
        root.SetActive(false);
        var copies = new Dictionary<Component, Component>();
        CopyInto(template, root, copies);
        if (copies.Count > 0)
        {
            Func<Component?, Component?> counterpart = c => c is not null && copies.TryGetValue(c, out var copy) ? copy : null;
            foreach (var copy in copies.Values)
            {
                if (copy is IRemapsReferences remaps)
                {
                    remaps.RemapReferences(counterpart);
                }
            }
        }
        root.SetActive(true);
        return root;
    }

    private static void CopyInto(SceneObject from, SceneObject to, Dictionary<Component, Component> copies)
    {
        to.Layer = from.Layer;
        to.Tag = from.Tag;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var component in from.Components)
        {
            if (component.IsDestroyRequested)
            {
                continue;
            }
            var copy = Copy(component);
            if (copy is not null)
            {
                to.AddComponent(copy);
                copies[component] = copy;
            }
        }
        foreach (var child in from.Children)
        {
            if (child.IsDestroyRequested)
            {
                continue;
            }
            var made = to.Host.CreateObject(child.Name, to);
            made.SetActive(child.ActiveSelf);
            CopyInto(child, made, copies);
        }
    }

    private static Component? Copy(Component component)
    {
        if (component is ICopyableComponent copyable)
        {
            return copyable.CopyForInstance();
        }
        Func<Component, Component>? copier;
        lock (Copiers)
        {
            Copiers.TryGetValue(component.GetType(), out copier);
        }
        if (copier is null)
        {
            bool first;
            lock (Copiers)
            {
                first = Reported.Add(component.GetType());
            }
            if (first)
            {
                Core.Debugger.LogWarning("instances leave out components of type " + component.GetType().Name + ": it has no copy for instances");
            }
            return null;
        }
        return copier(component);
    }
}
