using System.Collections;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>A scene: bundle "s_" + name + ".aab", whose root object named as the scene becomes the scene's content.</summary>
/// <remarks>
/// Scenes load only through <see cref="SceneAssetManager.LoadScene"/>: the bundle opens, the engine loads the scene,
/// and the root's shared textures are filled in over frames, with progress 0.01, 0.2 to 0.467, 0.467 to 0.987, then 1.
/// </remarks>
public sealed class SceneAsset : BundleAsset
{
    public string sceneName;
    public SceneLoadMode mode = SceneLoadMode.Additive;
    public List<RenderMatTexPair>? rendersMatTexInfo;
    public List<Asset> texResRefs = new();
    public Action<float>? onLoadUpdate;
    public Action? onAllComplete;
    private SceneObject? rootTemplate;

    public SceneAsset(AssetManager? resMgr, string name, string requestedName)
        : base(resMgr, "s_" + name + BundleSuffix)
    {
        sceneName = requestedName;
    }

    public void AddLoadUpdateCall(Action<float>? onUpdate) => onLoadUpdate += onUpdate;

    public void AddAllCompleteCall(Action? onComplete) => onAllComplete += onComplete;

    /// <summary>Refused: a scene loads only asynchronously.</summary>
    public override void Load() => Debugger.LogError("scene res sync Load error!!");

    protected internal override void onBaseResLoadCompleteSyncCall()
    {
        rootTemplate = bundle is null ? null : TypedAssetSupport.ReadObject(bundle, sceneName) as SceneObject;
        var template = rootTemplate;
        // The engine builds the scene from the bundle's root object, by the scene's name.
        RuntimeHost.Current.Scenes.Register(sceneName, scene =>
        {
            if (template is not null && !template.IsDestroyed)
            {
                TemplateInstantiator.Instantiate(template);
            }
        });
    }

    /// <summary>The scene routine of <see cref="SceneAssetManager.LoadScene"/>.</summary>
    internal IEnumerator LoadSceneRoutine()
    {
        if (state == ResLoadingState.LOADSTATE_LOADING)
        {
            yield break; // the load under way answers the callbacks just added
        }
        onLoadUpdate?.Invoke(0.01f);
        yield return new WaitForEndOfFrame();
        base.Load();
        yield return Completion();
    }

    private IEnumerator Completion()
    {
        var host = RuntimeHost.Current;
        var load = host.Scenes.LoadScene(sceneName, mode);
        float p = 0.2f;
        while (!load.IsDone)
        {
            p = 0.2f + 0.267f * load.Progress;
            onLoadUpdate?.Invoke(p);
            yield return null;
        }
        CloseBundleKeepingObjects();
        var root = FindRoot(host.Scenes.Active);
        if (root is null)
        {
            RuntimeHost.Log.Error("得到场景root失败;" + sceneName);
        }
        else if (root.GetComponent<TemplateRenderHolder>() is { } render)
        {
            // The holder wakes with its settings on the live root and takes the root's one reference.
            root.AddComponent(new InstanceAssetRefHolder(ResourceType.SceneObject, sceneName));
            rendersMatTexInfo = render.rendersMatTexInfo;
            render.rendersMatTexInfo = null;
            texResRefs.Clear();
            yield return PrefetchShared(TextureAssetManager.Singleton, TextureNames(rendersMatTexInfo));
            yield return AsyncLoadMatsTex(rendersMatTexInfo, texResRefs, q => onLoadUpdate?.Invoke(0.467f + 0.52f * q));
        }
        onLoadUpdate?.Invoke(1f);
        onLoadUpdate = null;
        var complete = onAllComplete;
        if (complete is not null)
        {
            onAllComplete = null;
            var registry = SceneAssetManager.Singleton;
            var previous = registry.lastSceneAsset;
            registry.lastSceneAsset = this;
            try
            {
                complete();
            }
            finally
            {
                // Reloading the recorded scene must not unload the scene just loaded.
                if (previous is not null && previous != this)
                {
                    previous.Unload();
                }
            }
        }
    }

    private SceneObject? FindRoot(Engine.Scene.Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.Name == sceneName && !root.IsDestroyed)
            {
                return root;
            }
        }
        return null;
    }

    /// <summary>Takes the scene out of the engine and, when loaded, closes its bundle and gives back its texture references.</summary>
    public override void Unload()
    {
        foreach (var scene in RuntimeHost.Current.Scenes.Loaded)
        {
            if (scene.Name == sceneName)
            {
                foreach (var root in scene.RootObjects.ToArray())
                {
                    scene.Host.DestroyNow(root);
                }
            }
        }
        if (state != ResLoadingState.LOADSTATE_LOADED)
        {
            return;
        }
        ResourceServices.ReleaseNow(rootTemplate);
        rootTemplate = null;
        UnloadBundle();
        removeTexturesRef(texResRefs);
    }
}
