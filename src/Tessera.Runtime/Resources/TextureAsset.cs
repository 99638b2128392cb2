/*
 * Reads one shared texture out of its own bundle when the base load completes, and gives it out
 * through GetMainAsset until Unload releases it.
 */
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>A shared texture: the object named name in bundle "st_" + name + ".aab", which stays open until unload.</summary>
public sealed class TextureAsset : BundleAsset
{
    public string textureName;
    public object? texture;

    public TextureAsset(AssetManager? resMgr, string name)
        : base(resMgr, "st_" + name + BundleSuffix)
    {
        textureName = name;
    }

    public override object? GetMainAsset() => texture;

    protected internal override void onBaseResLoadCompleteSyncCall()
    {
        if (texture is not null)
        {
            Debugger.LogError("share texture need Unload:" + name);
        }
        if (bundle is not null)
        {
            // An entry that cannot be read is logged there and gives null, so GetMainAsset can
            // return null after a load.
            texture = TypedAssetSupport.ReadObject(bundle, textureName);
        }
    }

    public override void Unload()
    {
        if (state != ResLoadingState.LOADSTATE_LOADED)
        {
            return;
        }
        ResourceServices.ReleaseNow(texture);
        // Cleared so that GetMainAsset stops giving out the released texture and a later load does
        // not log it as left over.
        texture = null;
        UnloadBundle();
    }
}
