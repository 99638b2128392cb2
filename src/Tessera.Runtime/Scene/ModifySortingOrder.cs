using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Gives its object's renderer a sorting order when it starts. The only sorting layer is "Default"; another name
/// warns and is taken as "Default".</summary>
public sealed class ModifySortingOrder : Behaviour
{
    public const string DefaultLayer = "Default";
    public string sortingLayerName = DefaultLayer;
    public int sortingOrder;

    protected override void Start()
    {
        if (SceneObject.GetComponent<Renderer>() is not { } renderer)
        {
            return;
        }
        if (sortingLayerName != DefaultLayer)
        {
            RuntimeHost.Log.Warning($"ModifySortingOrder on '{SceneObject.Name}': no sorting layer '{sortingLayerName}'; \"Default\" is used");
        }
        renderer.SortingOrder = sortingOrder;
    }
}
