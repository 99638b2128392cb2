using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>An animation clip: the first object of the bundle named exactly as requested (read with <see cref="GetAsset"/>).</summary>
public sealed class AnimationClipAsset : BundleAsset
{
    public object? clip;

    public AnimationClipAsset(AssetManager? resMgr, string name)
        : base(resMgr, name)
    {
    }

    /// <summary>The animation clip, or null.</summary>
    public object? GetAsset() => clip;

    protected internal override void onBaseResLoadCompleteSyncCall()
    {
        if (clip is not null)
        {
            RuntimeHost.Log.Error("animation clip need Unload:" + name);
        }
        if (bundle is not null)
        {
            clip = TypedAssetSupport.ReadFirstObject(bundle);
            if (clip is null)
            {
                RuntimeHost.Log.Error("load clip error:" + name);
            }
            CloseBundleKeepingObjects();
        }
    }

    public override void Unload()
    {
        if (state != ResLoadingState.LOADSTATE_LOADED)
        {
            return;
        }
        UnloadBundle();
        ResourceServices.ReleaseNow(clip);
        clip = null;
    }
}
