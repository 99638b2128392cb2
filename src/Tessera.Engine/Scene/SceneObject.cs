using Tessera.Engine.Hosting;

namespace Tessera.Engine.Scene;

/// <summary>A named node of the scene tree with a transform, an active flag, a layer and components.</summary>
/// <remarks>Made through <see cref="GameHost.CreateObject"/> or <see cref="Scene.CreateObject"/>; destroyed through <see cref="GameHost.Destroy(SceneObject)"/> at the end of the frame.</remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(GameHost host, Scene scene, string name)
    {
        Host = host;
        OwnerScene = scene;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public GameHost Host { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (the scene of its root).</summary>
    public Scene OwnerScene { get; internal set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    internal List<SceneObject> ChildList => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Layer number 0 to 31, matched against camera culling masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }
            layer = value;
        }
    }

    public string Tag { get; set; } = "";

    public bool IsDestroyed { get; internal set; }

    public bool IsDestroyRequested { get; internal set; }

    /// <summary>The path from the root, names joined by "/".</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null makes it a root of its scene), keeping its local transform.</summary>
    public void SetParent(SceneObject? newParent) => SetParent(newParent, worldPositionStays: false);

    public void SetParent(SceneObject? newParent, bool worldPositionStays)
    {
        if (newParent == parent)
        {
            return;
        }
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Path}' under its own descendant '{newParent!.Path}'.");
            }
        }
        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            OwnerScene.RemoveRoot(this);
        }
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.OwnerScene);
        }
        else
        {
            OwnerScene.AddRoot(this);
        }
        Transform.Invalidate();
        if (worldPositionStays)
        {
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
        }
        UpdateActiveInHierarchy();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its Awake (and OnEnable) run now if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already-made component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyRequested)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyRequested)
            {
                return component;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    /// <summary>Finds a descendant by a relative path such as "Panel/Button"; null when any step is missing.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int newLayer)
    {
        Layer = newLayer;
        foreach (var child in children)
        {
            child.SetLayerRecursively(newLayer);
        }
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void DetachFromParentForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            OwnerScene.RemoveRoot(this);
        }
    }

    private void AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour)
        {
            behaviour.Hooks = BehaviourHookTable.Of(behaviour.GetType());
        }
        if (ActiveInHierarchy)
        {
            Awaken(component);
            if (component is Behaviour b)
            {
                Host.Behaviours.Refresh(b);
            }
        }
    }

    private void Awaken(Component component)
    {
        if (component.Awakened)
        {
            return;
        }
        component.Awakened = true;
        Host.Guard(component, static c => c.Awake());
    }

    private void SetSceneRecursive(Scene scene)
    {
        OwnerScene = scene;
        foreach (var child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    private void CollectComponents<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyRequested)
            {
                found.Add(match);
            }
        }
        foreach (var child in children)
        {
            child.CollectComponents(found, includeInactive);
        }
    }

    internal void UpdateActiveInHierarchy()
    {
        bool now = activeSelf && !IsDestroyed && (parent is null || parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (!now)
        {
            Host.Routines.StopAllOwnedByObject(this);
        }
        // Snapshot: hooks may add or remove components.
        var snapshot = components.ToArray();
        foreach (var component in snapshot)
        {
            if (now)
            {
                Awaken(component);
            }
            if (component is Behaviour behaviour)
            {
                Host.Behaviours.Refresh(behaviour);
            }
        }
        foreach (var child in children.ToArray())
        {
            child.UpdateActiveInHierarchy();
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        UpdateActiveInHierarchy();
    }
}
