using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>A shared mesh: the first object of bundle "sm_" + name + ".aab"; the bundle is closed once it is read.</summary>
public sealed class MeshAsset : BundleAsset
{
    public object? mesh;

    public MeshAsset(AssetManager? resMgr, string name)
        : base(resMgr, "sm_" + name + BundleSuffix)
    {
    }

    public override object? GetMainAsset() => mesh;

    protected internal override void onBaseResLoadCompleteSyncCall()
    {
        if (mesh is not null)
        {
            Debugger.LogError("share mesh need Unload:" + name);
        }
        if (bundle is not null)
        {
            mesh = TypedAssetSupport.ReadFirstObject(bundle);
            CloseBundleKeepingObjects();
        }
    }

    public override void Unload()
    {
        if (state != ResLoadingState.LOADSTATE_LOADED)
        {
            return;
        }
        ResourceServices.ReleaseNow(mesh);
        mesh = null;
        UnloadBundle();
    }
}
