using System.Collections.Concurrent;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>Steps the typed assets share: reading a named object safely and marking a loaded template.</summary>
internal static class TypedAssetSupport
{
    private static readonly ConcurrentDictionary<Type, System.Reflection.PropertyInfo?> NameProperties = new();

    /// <summary>The named object of a bundle, or null; an entry that cannot be read is logged with the bundle's name and counts as missing.</summary>
    public static object? ReadObject(IResourceBundle bundle, string objectName)
    {
        try
        {
            return bundle.ReadObject(objectName);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException or KeyNotFoundException)
        {
            Debugger.LogError("load object error:" + bundle.Name + "/" + objectName + " " + ex.Message);
            return null;
        }
    }

    /// <summary>The first object of a bundle, or null (also when it cannot be read, which is logged).</summary>
    public static object? ReadFirstObject(IResourceBundle bundle)
    {
        try
        {
            var all = bundle.ReadAllObjects();
            return all.Count > 0 ? all[0] : null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException)
        {
            Debugger.LogError("load object error:" + bundle.Name + " " + ex.Message);
            return null;
        }
    }

    /// <summary>Gives a template the holder through which its instances count references on their resource.</summary>
    public static void MarkTemplate(SceneObject template, ResourceType type, string assetName)
    {
        var holder = template.GetComponent<InstanceAssetRefHolder>();
        if (holder is null)
        {
            // Templates stay inactive, so the holder does not wake (and count) on the template itself.
            template.SetActive(false);
            holder = template.AddComponent(new InstanceAssetRefHolder(type, assetName));
        }
        holder.resType = type;
        holder.assetName = assetName;
    }

    /// <summary>The engine name of a loaded object (its Name property), or null.</summary>
    public static string? EngineName(object? obj)
    {
        if (obj is null)
        {
            return null;
        }
        if (obj is SceneObject sceneObject)
        {
            return sceneObject.Name;
        }
        var property = NameProperties.GetOrAdd(obj.GetType(), static t => t.GetProperty("Name", typeof(string)));
        return property?.GetValue(obj) as string;
    }
}
