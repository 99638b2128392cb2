using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Holds one reference on the resource an instance was made from, for as long as the instance lives.</summary>
/// <remarks>
/// Loaded templates carry it and stay inactive, so a template never counts; each instance wakes with a copy and adds
/// its one reference, and gives it back when destroyed. Only a reference that was actually taken is given back.
/// </remarks>
public sealed class InstanceAssetRefHolder : Behaviour, ICopyableComponent
{
    public ResourceType resType;
    public string assetName = "";
    public AssetManager? resMgr;
    private bool counted;

    public InstanceAssetRefHolder()
    {
    }

    public InstanceAssetRefHolder(ResourceType type, string name)
    {
        resType = type;
        assetName = name;
    }

    /// <summary>Whether this holder took its reference.</summary>
    public bool HoldsReference => counted;

    /// <summary>Called before an instance is parked or destroyed through the facade; nothing to do.</summary>
    public void Reset()
    {
    }

    public Component CopyForInstance() => new InstanceAssetRefHolder(resType, assetName);

    protected override void Awake()
    {
        resMgr = AssetManager.getResourceMgr(resType);
        if (resMgr is not null && resMgr.GetAsset(assetName) is not null)
        {
            resMgr.addRef(assetName);
            counted = true;
        }
    }

    protected override void OnEnable()
    {
        if (resType == ResourceType.Model)
        {
            Scene.CardSkeletons.HideUntilFrameEnd(this);
        }
    }

    protected override void OnDestroy()
    {
        var registry = resMgr ?? AssetManager.getResourceMgr(resType);
        if (registry is not null && counted)
        {
            counted = false;
            registry.RemoveRef(assetName);
        }
    }
}
