using Tessera.Engine.Hosting;

namespace Tessera.Engine.Scene;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public GameHost Host { get; }

    public string Name { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Creates an active root object in this scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(Host, this, name);
        roots.Add(obj);
        return obj;
    }

    /// <summary>Finds an object by path from this scene's roots ("Root/Child").</summary>
    public SceneObject? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in roots)
        {
            if (root.Name != rootName || root.IsDestroyed)
            {
                continue;
            }
            var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        obj.OwnerScene = this;
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public override string ToString() => Name;
}
