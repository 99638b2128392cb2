using Tessera.Engine.Hosting;

namespace Tessera.Engine.Scene;

/// <summary>A piece of data or behaviour attached to one scene object.</summary>
/// <remarks>Components are made by <c>SceneObject.AddComponent</c>; they belong to that object until it or they are destroyed.</remarks>
public abstract class Component
{
    private SceneObject? sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>False while the component is being made, before it is added to an object.</summary>
    internal bool IsAttached => sceneObject is not null;

    public GameHost Host => SceneObject.Host;

    /// <summary>True once the component's destroy has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request until the end of the frame that carries it out.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public string Name => SceneObject.Name;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>Called once, when the component is attached to an object that is active (or when it first becomes active).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called once when the component is destroyed, after <see cref="Behaviour.OnDisable"/>.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    internal bool Awakened { get; set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => sceneObject is null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}
