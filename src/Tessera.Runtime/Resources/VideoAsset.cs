/*
 * Takes one video clip from its own bundle when the base load completes, and gives it out through
 * GetMainAsset until Unload closes the bundle and releases the clip.
 */
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>A video clip: the object named name in bundle "mov_" + name + ".aab", which stays open until unload.</summary>
public sealed class VideoAsset : BundleAsset
{
    public string _videoName;
    public object? _vc;

    public VideoAsset(AssetManager? resMgr, string name)
        : base(resMgr, "mov_" + name + BundleSuffix)
    {
        _videoName = name;
    }

    public override object? GetMainAsset() => _vc;

    protected internal override void onBaseResLoadCompleteSyncCall()
    {
        if (_vc is not null)
        {
            RuntimeHost.Log.Error("video clip need Unload:" + name);
        }
        // With no bundle nothing is read and _vc keeps its value, which is null on a first load.
        if (bundle is not null)
        {
            _vc = TypedAssetSupport.ReadObject(bundle, _videoName);
        }
    }

    public override void Unload()
    {
        // In any other state the call returns here, so unloading before the load has completed
        // releases nothing.
        if (state != ResLoadingState.LOADSTATE_LOADED)
        {
            return;
        }
        UnloadBundle();
        ResourceServices.ReleaseNow(_vc);
        _vc = null;
    }
}
