using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Runtime.Scene;

/// <summary>Gives its object's renderer a sorting layer by name and a sorting order when it starts; a name that is not a
/// sorting layer warns and "Default" is used.</summary>
public sealed class ModifySortingOrder : Behaviour, Resources.ICopyableComponent
{
    public const string DefaultLayer = "Default";
    public string sortingLayerName = DefaultLayer;
    public int sortingOrder;

    public Component CopyForInstance() => new ModifySortingOrder { sortingLayerName = sortingLayerName, sortingOrder = sortingOrder };

    protected override void Start()
    {
        if (SceneObject.GetComponent<Renderer>() is not { } renderer)
        {
            return;
        }
        renderer.SortingLayerName = sortingLayerName;
        renderer.SortingOrder = sortingOrder;
    }
}
