using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Links between the objects of one template being built, resolved once the whole tree exists.</summary>
public sealed class TemplateLinks
{
    private readonly List<Action<SceneObject>> pending = new();

    internal TemplateLinks(SceneObject root)
    {
        Root = root;
        Current = root;
    }

    /// <summary>The root of the template being built.</summary>
    public SceneObject Root { get; }

    /// <summary>The object whose components are being made.</summary>
    public SceneObject Current { get; internal set; }

    /// <summary>Another object of the bundle the template came from, by name (materials, for example); null outside a bundle.</summary>
    public Func<string, object?>? BundleObject { get; internal set; }

    /// <summary>Runs <paramref name="link"/> with the root once every object and component exists.</summary>
    public void Later(Action<SceneObject> link) => pending.Add(link);

    /// <summary>The first component that <paramref name="fits"/> on the object at <paramref name="path"/> below the root ("" for the root).</summary>
    public static Component? FindComponent(SceneObject root, string path, Func<Component, bool> fits)
    {
        var target = path.Length == 0 ? root : root.Find(path);
        return target?.Components.FirstOrDefault(c => !c.IsDestroyRequested && fits(c));
    }

    internal void Resolve()
    {
        foreach (var link in pending)
        {
            link(Root);
        }
        pending.Clear();
    }
}
