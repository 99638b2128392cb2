using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Sorting of a skill effect's renderers; the flip fields are read by the scripts.</summary>
public sealed class SkillEffectsHelper : Behaviour, ICopyableComponent
{
    public bool flipX = true;
    public bool flipXZ;
    public bool rotationY;
    public bool flipSimpleX = true;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    public Component CopyForInstance() => new SkillEffectsHelper
    {
        flipX = flipX,
        flipXZ = flipXZ,
        rotationY = rotationY,
        flipSimpleX = flipSimpleX,
        sortingLayerName = sortingLayerName,
        sortingOrder = sortingOrder,
    };

    /// <summary>Sets the sorting order of every active renderer in this object and its children.</summary>
    public void SetSortingOrder(int t)
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<ISortedRenderer>())
        {
            if (renderer is not Behaviour { Enabled: false })
            {
                renderer.SortingOrder = t;
            }
        }
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (renderer.Enabled && renderer is not ISortedRenderer)
            {
                renderer.SortingOrder = t;
            }
        }
    }

    protected override void Start()
    {
        if (SceneObject.GetComponent<ISortedRenderer>() is { } own)
        {
            own.SortingLayerName = sortingLayerName;
            own.SortingOrder = sortingOrder;
        }
        else if (SceneObject.GetComponent<Renderer>() is { } renderer)
        {
            renderer.SortingLayerName = sortingLayerName; // a name that is not a layer warns; "Default" is used
            renderer.SortingOrder = sortingOrder;
        }
    }
}
