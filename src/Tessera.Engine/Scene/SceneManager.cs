using Tessera.Engine.Hosting;
using Tessera.Engine.Routines;

namespace Tessera.Engine.Scene;

/// <summary>Loads scenes by name and finds objects across the loaded ones.</summary>
/// <remarks>A load asked for during a frame is carried out at the end of that frame, after the deferred destroys.</remarks>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<ISceneSource> sources = new();
    private readonly List<Scene> loaded = new();
    private readonly List<PendingLoad> pending = new();

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Persistent = new Scene(host, "Persistent");
        Active = new Scene(host, "Untitled");
        loaded.Add(Active);
    }

    /// <summary>The scene that survives single loads.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene new root objects go to.</summary>
    public Scene Active { get; private set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Raised after a loaded scene's objects were made, at the end of the frame that asked for it.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers a scene built by code.</summary>
    public void Register(string sceneName, Action<Scene> build) => builders[sceneName] = build;

    public void AddSource(ISceneSource source) => sources.Add(source);

    public bool CanLoad(string sceneName) => FindBuilder(sceneName) is not null;

    /// <summary>Asks for a scene to be loaded at the end of this frame.</summary>
    /// <exception cref="SceneNotFoundException">No builder or source knows the name.</exception>
    public AsyncOperation LoadScene(string sceneName, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var builder = FindBuilder(sceneName) ?? throw new SceneNotFoundException(sceneName);
        var operation = new AsyncOperation();
        var canonical = builders.Keys.FirstOrDefault(k => string.Equals(k, sceneName, StringComparison.OrdinalIgnoreCase)) ?? sceneName;
        pending.Add(new PendingLoad(canonical, builder, mode, operation));
        return operation;
    }

    /// <summary>Keeps a root object alive across single loads.</summary>
    public void MoveToPersistent(SceneObject root)
    {
        if (root.Parent is not null)
        {
            throw new InvalidOperationException($"Only root objects can be kept across scene loads; '{root.Path}' has a parent.");
        }
        root.OwnerScene.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetSceneRecursive(root, Persistent);
    }

    /// <summary>Finds an active object by name or path ("Root/Child") in the loaded scenes, persistent one included.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            foreach (var scene in AllScenes())
            {
                var found = scene.Find(nameOrPath);
                if (found is not null && found.ActiveInHierarchy)
                {
                    return found;
                }
            }
            return null;
        }
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindByName(root, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>The first active object whose tag is <paramref name="tag"/> (ordinal), in the loaded scenes, persistent one last.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindByTag(root, tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Every root object of every loaded scene, persistent one last.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                yield return root;
            }
        }
    }

    internal void ApplyPendingLoads()
    {
        while (pending.Count > 0)
        {
            var load = pending[0];
            pending.RemoveAt(0);
            if (load.Mode == SceneLoadMode.Single)
            {
                foreach (var scene in loaded)
                {
                    foreach (var root in scene.RootObjects.ToArray())
                    {
                        host.DestroyNow(root);
                    }
                    scene.IsLoaded = false;
                }
                loaded.Clear();
            }
            var created = new Scene(host, load.Name);
            loaded.Add(created);
            Active = created;
            try
            {
                load.Builder(created);
            }
            catch (Exception ex)
            {
                host.Log.Exception(new SceneLoadException(load.Name, ex));
            }
            try
            {
                SceneLoaded?.Invoke(created);
            }
            catch (Exception ex)
            {
                host.Log.Exception(ex);
            }
            load.Operation.Complete();
        }
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in loaded)
        {
            yield return scene;
        }
        yield return Persistent;
    }

    private Action<Scene>? FindBuilder(string sceneName)
    {
        if (builders.TryGetValue(sceneName, out var builder))
        {
            return builder;
        }
        foreach (var source in sources)
        {
            var found = source.FindBuilder(sceneName);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var child in obj.Children)
        {
            var found = FindByName(child, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (string.Equals(obj.Tag, tag, StringComparison.Ordinal))
        {
            return obj;
        }
        foreach (var child in obj.Children)
        {
            var found = FindByTag(child, tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.OwnerScene = scene;
        foreach (var child in obj.Children)
        {
            SetSceneRecursive(child, scene);
        }
    }

    private sealed record PendingLoad(string Name, Action<Scene> Builder, SceneLoadMode Mode, AsyncOperation Operation);
}
