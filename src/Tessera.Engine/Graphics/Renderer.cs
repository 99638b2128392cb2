using Tessera.Engine.Scene;

namespace Tessera.Engine.Graphics;

/// <summary>A component that offers draw items to every camera whose culling mask includes its object's layer.</summary>
/// <remarks>Subclasses in other libraries (UI, skeletons) override <see cref="Collect"/>; it runs once per camera per frame, during drawing.</remarks>
public abstract class Renderer : Behaviour
{
    private string sortingLayerName = SortingLayers.Default;
    // The layer's place, looked up once per name and per change of the layer list (drawing asks every frame).
    private int sortingLayerIndex = -1;
    private int sortingLayerVersion = -1;

    /// <summary>Order among transparent items of one sorting layer: lower draws first (further back).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sorting layer by name: transparent items sort by layer first. A name that is not a layer (checked
    /// when set on an object, and when the renderer is enabled) logs a warning and "Default" is used.</summary>
    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            sortingLayerName = value ?? SortingLayers.Default;
            sortingLayerVersion = -1;
            if (IsAttached)
            {
                CheckSortingLayer();
            }
        }
    }

    private void CheckSortingLayer()
    {
        if (!Host.Graphics.SortingLayers.Contains(sortingLayerName))
        {
            Host.Log.Warning($"{SceneObject.Path}: no sorting layer '{sortingLayerName}'; \"Default\" is used", this);
            sortingLayerName = SortingLayers.Default;
            sortingLayerVersion = -1;
        }
    }

    /// <summary>The sorting layer's place from the back (0 for a name that is no longer a layer).</summary>
    internal int SortingLayerIndex(SortingLayers layers)
    {
        if (sortingLayerVersion != layers.Version)
        {
            sortingLayerIndex = Math.Max(0, layers.IndexOf(sortingLayerName));
            sortingLayerVersion = layers.Version;
        }
        return sortingLayerIndex;
    }

    /// <summary>Set while a holder (a UI graph) draws this renderer at its own place in the holder's order: cameras then
    /// skip it in their own collection, and the holder collects it through <see cref="DrawCollector.AddHeld"/>.</summary>
    public bool DrawnByHolder { get; set; }

    /// <summary>The material; renderers that need one make a default when this is null.</summary>
    public Material? Material { get; set; }

    /// <summary>Adds this renderer's items for <see cref="DrawCollector.Camera"/>.</summary>
    protected internal abstract void Collect(DrawCollector collector);

    // Sealed so that no subclass can forget to join or leave the drawing list; subclasses use the two hooks below.
    protected internal sealed override void OnEnable()
    {
        Host.Graphics.Register(this);
        CheckSortingLayer();
        OnRendererEnable();
    }

    protected internal sealed override void OnDisable()
    {
        Host.Graphics.Unregister(this);
        OnRendererDisable();
    }

    /// <summary>Called after the renderer joins the drawing list (each time it is enabled).</summary>
    protected internal virtual void OnRendererEnable()
    {
    }

    /// <summary>Called after the renderer leaves the drawing list (each time it is disabled or destroyed).</summary>
    protected internal virtual void OnRendererDisable()
    {
    }
}
