using System.Collections;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>A model: the template scene object of bundle "m_" + name + ".aab", with the shared textures, meshes and clips it takes.</summary>
public sealed class ModelAsset : BundleAsset
{
    public string modelName;
    public SceneObject? asset;
    public List<Asset> texResRefs = new();
    public List<Asset> meshResRefs = new();
    public List<string>? depAnimList;

    public ModelAsset(AssetManager? resMgr, string name)
        : base(resMgr, "m_" + name + BundleSuffix)
    {
        modelName = name;
    }

    public override object? GetMainAsset() => asset;

    protected internal override void onBaseResLoadCompleteSyncCall()
    {
        if (bundle is null)
        {
            return;
        }
        asset = TypedAssetSupport.ReadObject(bundle, modelName) as SceneObject;
        if (asset is null)
        {
            bundle.Close(true);
            bundle = null;
            return;
        }
        TypedAssetSupport.MarkTemplate(asset, ResourceType.Model, modelName);
        var render = asset.GetComponent<TemplateRenderHolder>();
        if (render is not null)
        {
            texResRefs.Clear();
            meshResRefs.Clear();
            SyncLoadMatsTex(render.rendersMatTexInfo, texResRefs);
            SyncLoadTemplateMesh(render.rendersMeshInfo, meshResRefs);
            render.rendersMatTexInfo = null;
            render.rendersMeshInfo = null;
        }
        var clips = asset.GetComponent<AnimationHolder>();
        if (clips is not null)
        {
            clips.SyncLoadClips();
            depAnimList = clips.depAnimList;
            asset.Host.Destroy(clips); // lookups skip it from now on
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
            FailLoad("async load bundle error:" + name);
            yield break;
        }
        var objectRequest = bundle.ReadObjectAsync(modelName);
        yield return objectRequest;
        // Taken before the bundle closes: building the template may read more of the bundle (its materials).
        asset = objectRequest.Result as SceneObject;
        CloseBundleKeepingObjects();
        if (asset is null)
        {
            // The bundle lacks the template: the waiting callers stay queued for the next attempt.
            FailLoad("async load bundle error:" + name + " has no object " + modelName, keepQueued: true);
            yield break;
        }
        TypedAssetSupport.MarkTemplate(asset, ResourceType.Model, modelName);
        var parts = AsyncLoadParts(asset);
        bool failed = false;
        while (true)
        {
            bool moved;
            try
            {
                moved = parts.MoveNext();
            }
            catch (Exception ex)
            {
                // A shared part that cannot be read fails the whole load, and what it already counted is given back.
                Debugger.LogException(ex);
                failed = true;
                break;
            }
            if (!moved)
            {
                break;
            }
            yield return parts.Current;
        }
        if (failed)
        {
            ReleaseParts();
            ResourceServices.ReleaseNow(asset);
            asset = null;
            FailLoad("async load bundle error:" + name);
            yield break;
        }
        PublishLoaded();
    }

    public override void Unload()
    {
        if (state != ResLoadingState.LOADSTATE_LOADED)
        {
            return;
        }
        ReleaseParts();
        ResourceServices.ReleaseNow(asset);
        asset = null;
        UnloadBundle();
    }

    private void ReleaseParts()
    {
        ReleaseShared(texResRefs);
        ReleaseShared(meshResRefs);
        if (depAnimList is not null)
        {
            var clips = AnimationClipAssetManager.Singleton;
            foreach (var clip in depAnimList)
            {
                clips.RemoveRef(clip);
            }
            depAnimList = null;
        }
    }

    // Nested passes are stepped here rather than by the scheduler, so that a failure in any of them reaches the load.
    private IEnumerator AsyncLoadParts(SceneObject template)
    {
        var render = template.GetComponent<TemplateRenderHolder>();
        if (render is not null)
        {
            texResRefs.Clear();
            meshResRefs.Clear();
            var shared = new List<Asset>();
            StartShared(TextureAssetManager.Singleton, TextureNames(render.rendersMatTexInfo), shared);
            StartShared(MeshAssetManager.Singleton, render.rendersMeshInfo?.Select(m => m?.meshName) ?? [], shared);
            var prefetch = WaitShared(shared);
            while (prefetch.MoveNext())
            {
                yield return prefetch.Current;
            }
            if (render.rendersMatTexInfo is { Count: > 0 })
            {
                var pass = AsyncLoadMatsTex(render.rendersMatTexInfo, texResRefs, null);
                while (pass.MoveNext())
                {
                    yield return pass.Current;
                }
            }
            if (render.rendersMeshInfo is { Count: > 0 })
            {
                var pass = AsyncLoadTemplateMesh(render.rendersMeshInfo, meshResRefs);
                while (pass.MoveNext())
                {
                    yield return pass.Current;
                }
            }
            render.rendersMatTexInfo = null;
            render.rendersMeshInfo = null;
        }
        var clips = template.GetComponent<AnimationHolder>();
        if (clips is not null)
        {
            var prefetch = PrefetchShared(AnimationClipAssetManager.Singleton, clips.depAnimList ?? []);
            while (prefetch.MoveNext())
            {
                yield return prefetch.Current;
            }
            var pass = clips.AsyncLoadClips();
            while (pass.MoveNext())
            {
                yield return pass.Current;
            }
            depAnimList = clips.depAnimList;
            template.Host.Destroy(clips);
        }
    }
}
