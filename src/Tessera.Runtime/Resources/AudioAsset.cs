using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>A sound: the first object of bundle "snd_" + name + ".aab" (read with <see cref="GetAsset"/>); the bundle is closed once it is read.</summary>
public sealed class AudioAsset : BundleAsset
{
    public object? ac;

    public AudioAsset(AssetManager? resMgr, string name)
        : base(resMgr, "snd_" + name + BundleSuffix)
    {
    }

    /// <summary>The audio clip, or null.</summary>
    public object? GetAsset() => ac;

    protected internal override void onBaseResLoadCompleteSyncCall()
    {
        if (ac is not null)
        {
            RuntimeHost.Log.Error("audio clip need Unload:" + name);
        }
        if (bundle is not null)
        {
            ac = TypedAssetSupport.ReadFirstObject(bundle);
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
        if (ac is Tessera.Engine.Audio.AudioClip clip && RuntimeHost.IsAttached)
        {
            // Sources still playing it stop, and the device lets go of its decoded copy.
            RuntimeHost.Current.Audio.Release(clip);
        }
        ResourceServices.ReleaseNow(ac);
        ac = null;
    }
}
