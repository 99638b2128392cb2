using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of scenes (<see cref="ResourceType.SceneObject"/>); scenes load only through <see cref="LoadScene"/>.</summary>
public sealed class SceneAssetManager : AssetManager
{
    private static SceneAssetManager? ins;

    /// <summary>The scene asset that completed last.</summary>
    public SceneAsset? lastSceneAsset;

    static SceneAssetManager()
    {
        SingletonResets.Register(static () => ins = null);
    }

    public static SceneAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new SceneAssetManager();
                AddResourceMgr(ResourceType.SceneObject, ins);
            }
            return ins;
        }
    }

    public override Asset? getOrCreateResourceRefObj(string name) =>
        GetOrCreate(name, (registry, key) => new SceneAsset(registry, key, name));

    /// <summary>Refused: a scene loads only through <see cref="LoadScene"/>.</summary>
    public override Asset? Load(string name)
    {
        RuntimeHost.Log.Error("Load scene error,use LoadScene function!!");
        return null;
    }

    /// <summary>Loads a scene from its bundle, reloading it when it is loaded or active; progress and completion are reported to the callbacks.</summary>
    public void LoadScene(string name, Action<float>? onProcessUpdate, Action? OnComplete, SceneLoadMode mode)
    {
        var asset = (SceneAsset)getOrCreateResourceRefObj(name)!;
        if (asset.state == ResLoadingState.LOADSTATE_LOADED || RuntimeHost.Current.Scenes.Active.Name == name)
        {
            asset.Unload();
        }
        asset.mode = mode;
        asset.AddLoadUpdateCall(onProcessUpdate);
        asset.AddAllCompleteCall(OnComplete);
        var scheduler = CoroutineManager.Singleton;
        if (scheduler is null || scheduler.AddCoroutine(asset.LoadSceneRoutine()) == -1)
        {
            Debugger.LogError("LoadScene " + name + ": the scheduler is not running");
        }
    }
}
