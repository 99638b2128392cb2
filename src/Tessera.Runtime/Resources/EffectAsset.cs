using System.Collections;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>An effect: the template scene object of bundle "eft_" + name + ".aab" and the shared textures it takes.</summary>
/// <remarks>Effects whose name contains "timeline" keep their bundle open after a synchronous load; others close it, keeping the objects.</remarks>
public sealed class EffectAsset : BundleAsset
{
    public string effectName;
    public SceneObject? asset;
    public List<Asset> texResRefs = new();

    public EffectAsset(AssetManager? resMgr, string name)
        : base(resMgr, "eft_" + name + BundleSuffix)
    {
        effectName = name;
    }

    public override object? GetMainAsset() => asset;

    protected internal override void onBaseResLoadCompleteSyncCall()
    {
        if (asset is not null)
        {
            Debugger.LogError("effect asset need Unload:" + effectName);
        }
        if (bundle is null)
        {
            return;
        }
        asset = TypedAssetSupport.ReadObject(bundle, effectName) as SceneObject;
        if (asset is null)
        {
            bundle.Close(true);
            bundle = null;
            return;
        }
        TypedAssetSupport.MarkTemplate(asset, ResourceType.Effect, effectName);
        if (!effectName.Contains("timeline", StringComparison.Ordinal))
        {
            CloseBundleKeepingObjects();
        }
        var render = asset.GetComponent<TemplateRenderHolder>();
        if (render is not null)
        {
            texResRefs.Clear();
            SyncLoadMatsTex(render.rendersMatTexInfo, texResRefs);
            render.rendersMatTexInfo = null;
        }
    }

    protected internal override IEnumerator asyncLoadReal()
    {
        if (state != ResLoadingState.LOADSTATE_UNLOADED)
        {
            onCmp?.Call(this);
            yield break;
        }
        var request = BeginAsyncOpen();
        if (request is null)
        {
            yield break;
        }
        yield return request;
        bundle = request.Bundle;
        refCount = 0;
        if (bundle is null)
        {
            PublishLoaded();
            yield break;
        }
        asset = TypedAssetSupport.ReadObject(bundle, effectName) as SceneObject;
        if (asset is null)
        {
            FailLoad("async load bundle error:" + name + " has no object " + effectName, keepQueued: true);
            yield break;
        }
        TypedAssetSupport.MarkTemplate(asset, ResourceType.Effect, effectName);
        var render = asset.GetComponent<TemplateRenderHolder>();
        if (render is not null)
        {
            texResRefs.Clear();
            var prefetch = PrefetchShared(TextureAssetManager.Singleton, TextureNames(render.rendersMatTexInfo));
            while (prefetch.MoveNext())
            {
                yield return prefetch.Current;
            }
            if (render.rendersMatTexInfo is { Count: > 0 })
            {
                var pass = AsyncLoadMatsTex(render.rendersMatTexInfo, texResRefs, null);
                while (true)
                {
                    bool moved;
                    try
                    {
                        moved = pass.MoveNext();
                    }
                    catch (Exception ex)
                    {
                        Debugger.LogException(ex);
                        ReleaseShared(texResRefs);
                        ResourceServices.ReleaseNow(asset);
                        asset = null;
                        bundle?.Close(true);
                        bundle = null;
                        FailLoad("async load bundle error:" + name);
                        yield break;
                    }
                    if (!moved)
                    {
                        break;
                    }
                    yield return pass.Current;
                }
            }
            render.rendersMatTexInfo = null;
        }
        PublishLoaded();
    }

    public override void Unload()
    {
        if (state != ResLoadingState.LOADSTATE_LOADED)
        {
            return;
        }
        ReleaseShared(texResRefs);
        if (asset is not null)
        {
            foreach (var sprite in asset.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                sprite.Texture = null;
            }
        }
        ResourceServices.ReleaseNow(asset);
        asset = null;
        UnloadBundle();
    }
}
