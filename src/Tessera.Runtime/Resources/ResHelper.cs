using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Text;

namespace Tessera.Runtime.Resources;

/// <summary>The resource facade of the scripts and the runtime: loads, instances parked and reused in caches, and their release.</summary>
/// <remarks>
/// Every instance carries an <see cref="InstanceAssetRefHolder"/>, so a resource can be unloaded when its last instance goes.
/// Permanent resources are parked whatever the caller asks and survive the caches' ordinary clean-ups.
/// </remarks>
public static class ResHelper
{
    /// <summary>Lower-case name prefix of the skeletal card models.</summary>
    public const string CardSkeletonPrefix = "card_";

    /// <summary>Lower-case name prefix of the skeletal card-show models.</summary>
    public const string CardShowSkeletonPrefix = "cardshow_";

    public static InstanceObjectCache? skeletonPools;
    public static InstanceObjectCache? showSkeletonPools;
    public static InstanceObjectCache? modelPools;
    public static InstanceObjectCache? effectPools;
    public static List<string> permanentResNameList = new();

    static ResHelper()
    {
        SingletonResets.Register(static () =>
        {
            skeletonPools = showSkeletonPools = modelPools = effectPools = null;
            permanentResNameList = new List<string>();
            CacheParent = null;
            SkeletonDataDropped = null;
        });
    }

    /// <summary>Asked with the lower-cased name before an asynchronous instance is delivered.</summary>
    public delegate bool CheckAction(string name);

    /// <summary>The parent under which parked instances hang; set by the scripts.</summary>
    public static Transform? CacheParent { get; set; }

    /// <summary>Raised with a name whose skeleton data the skeletal-animation runtime may drop from its cache.</summary>
    public static event Action<string>? SkeletonDataDropped;

    /// <summary>Effect cache size (names kept) for a machine with this much memory in megabytes.</summary>
    public static int EffectCacheNames(int memoryMegabytes) => memoryMegabytes > 4096 ? 80 : memoryMegabytes >= 2048 ? 50 : 15;

    public static void InitObjectCache() => InitObjectCache(SystemInfo.SystemMemorySize);

    /// <summary>Makes the four caches anew (clearing the old ones first), the effect cache sized by <paramref name="memoryMegabytes"/>.</summary>
    public static void InitObjectCache(int memoryMegabytes)
    {
        if (effectPools is not null)
        {
            ClearAllCache();
        }
        Debugger.LogError(memoryMegabytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        skeletonPools = new InstanceObjectCache(12, 5);
        showSkeletonPools = new InstanceObjectCache(2, 5);
        modelPools = new InstanceObjectCache(2, 5);
        effectPools = new InstanceObjectCache(EffectCacheNames(memoryMegabytes), 5);
    }

    public static SceneObject? LoadModel(string name) => ModelAssetManager.Singleton.Load(name)?.GetMainAsset() as SceneObject;

    public static void AsyncLoadModel(string name, Action<object?> onCmp) => ModelAssetManager.Singleton.AsyncLoad(name, onCmp);

    /// <summary>The effect template, or a new empty object named "_ErrorEffect" when the effect cannot be loaded.</summary>
    public static SceneObject LoadEffect(string name)
    {
        if (EffectAssetManager.Singleton.Load(name)?.GetMainAsset() is SceneObject template)
        {
            return template;
        }
        return RuntimeHost.Current.CreateObject("_ErrorEffect");
    }

    public static void AsyncLoadEffect(string name, Action<object?> onCmp) => EffectAssetManager.Singleton.AsyncLoad(name, onCmp);

    public static object? LoadVideo(string name) => VideoAssetManager.Singleton.Load(name)?.GetMainAsset();

    public static void AsyncLoadVideo(string name, Action<object?> onCmp) => VideoAssetManager.Singleton.AsyncLoad(name, onCmp);

    public static void UnloadVideo(object? video)
    {
        var videoName = TypedAssetSupport.EngineName(video);
        if (videoName is not null)
        {
            VideoAssetManager.Singleton.Unload(videoName);
        }
    }

    /// <summary>Plays a sound effect once at full volume from its start.</summary>
    public static void PlaySound(string name) => AudioAssetManager.Singleton.PlaySound(name, false, null, null, 1f, 0f);

    /// <summary>Sets the background music.</summary>
    public static void PlayBGM(string name) => AudioAssetManager.Singleton.PlayBGM(name);

    public static object? LoadTexture(string name) => TextureAssetManager.Singleton.LoadTexture(name);

    /// <summary>Clears the ordinary model and effect caches, then loads the scene.</summary>
    public static void LoadScene(string name, Action<float>? onProcessUpdate, Action? OnComplete, SceneLoadMode mode)
    {
        ClearModel(false);
        ClearEffect(false);
        SceneAssetManager.Singleton.LoadScene(name, onProcessUpdate, OnComplete, mode);
    }

    public static void UnloadTexture(object? texture)
    {
        var textureName = TypedAssetSupport.EngineName(texture);
        if (textureName is not null)
        {
            TextureAssetManager.Singleton.Unload(textureName);
        }
    }

    /// <summary>Instance of a model: a parked one when there is one, else a new one from its template; null when it cannot be loaded.</summary>
    public static SceneObject? InstantiateModel(string name)
    {
        name = StringExt.toLower(name)!;
        var parked = GetModelFromePool(name);
        if (parked is not null)
        {
            parked.Transform.LocalScale = System.Numerics.Vector3.One;
            return parked;
        }
        var template = LoadModel(name);
        if (template is null)
        {
            return null;
        }
        var instance = TemplateInstantiator.Instantiate(template);
        if (name.StartsWith(CardSkeletonPrefix, StringComparison.Ordinal))
        {
            Scene.CardSkeletons.SetZeroMixes(instance);
        }
        return instance;
    }

    /// <summary>Instance of an effect: a parked one when there is one, else a new one (of the "_ErrorEffect" placeholder when it cannot be loaded).</summary>
    public static SceneObject InstantiateEffect(string name)
    {
        name = StringExt.toLower(name)!;
        var parked = Pools(effectPools).PopItem(name);
        if (parked is not null)
        {
            parked.Transform.LocalScale = System.Numerics.Vector3.One;
            return PrepareTimeline(name, parked);
        }
        var template = LoadEffect(name);
        if (template.Name == "_ErrorEffect" && template.GetComponent<InstanceAssetRefHolder>() is null)
        {
            return template;
        }
        return PrepareTimeline(name, TemplateInstantiator.Instantiate(template));
    }

    /// <summary>The camera a timeline effect's near-plane video plays over when it names none: the one on "SkillCamera".</summary>
    public const string SkillEffectCameraName = "SkillCamera";

    // A timeline effect brings its own listener and video: the game's listener stays the one heard, and the video
    // waits, from its start, until the timeline switches its object on. Other effects are given back as they are.
    private static SceneObject PrepareTimeline(string name, SceneObject instance)
    {
        if (!name.Contains("fx_timeline", StringComparison.Ordinal))
        {
            return instance;
        }
        if (instance.GetComponentInChildren<Tessera.Engine.Audio.AudioListener>(includeInactive: true) is { } listener)
        {
            listener.Enabled = false;
        }
        if (instance.GetComponentInChildren<Tessera.Engine.Video.VideoPlayer>(includeInactive: true) is not { } video)
        {
            return instance;
        }
        video.Time = 0;
        video.PlayOnAwake = true;
        video.WaitForFirstFrame = true;
        video.SkipOnDrop = true;
        video.SceneObject.SetActive(false);
        if (video.RenderMode == Tessera.Engine.Video.VideoRenderMode.CameraNearPlane && video.TargetCamera is null)
        {
            video.TargetCamera = instance.Host.Graphics.FindCamera(SkillEffectCameraName);
        }
        return instance;
    }

    public static void AsyncInstantiateModel(string name, CheckAction? check, Action<SceneObject?> omComplete) =>
        AsyncInstantiate(name, check, omComplete, effect: false);

    public static void AsyncInstantiateEffect(string name, CheckAction? check, Action<SceneObject?> omComplete) =>
        AsyncInstantiate(name, check, omComplete, effect: true);

    /// <summary>Parks an instance (always for permanent resources) or destroys it, and clears the caller's reference when it did either.</summary>
    public static void DestroySceneObject(ref SceneObject? gobj, bool isCache)
    {
        if (gobj is null)
        {
            return;
        }
        var holder = gobj.GetComponent<InstanceAssetRefHolder>();
        if (holder is null)
        {
            gobj.Host.Destroy(gobj);
            return;
        }
        holder.Reset();
        bool keep = isCache || IsPermanentRes(holder.assetName);
        switch (holder.resType)
        {
            case ResourceType.Model:
                Reparent(gobj);
                if (keep)
                {
                    Scene.CardSkeletons.ResetForParking(gobj);
                    PushModelFromePool(gobj, holder.assetName);
                }
                else
                {
                    DestroyModelFromePool(gobj, holder.assetName);
                }
                break;
            case ResourceType.Effect:
                Reparent(gobj);
                var setting = gobj.GetComponent<EffectSetting>() ?? gobj.AddComponent<EffectSetting>();
                if (!setting.CanCache || !keep)
                {
                    Pools(effectPools).DestroyExistItem(gobj, holder.assetName);
                }
                else
                {
                    Pools(effectPools).PushItem(gobj, holder.assetName);
                }
                break;
            default:
                return;
        }
        gobj = null;
    }

    public static void DestroySceneObject(SceneObject? gobj, bool isCache) => DestroySceneObject(ref gobj, isCache);

    public static void ClearModel(bool force) => modelPools?.cleanAll(force);

    public static void ClearEffect(bool force) => effectPools?.cleanAll(force);

    public static void ClearAllCache()
    {
        showSkeletonPools?.cleanAll(true);
        skeletonPools?.cleanAll(true);
        modelPools?.cleanAll(true);
        effectPools?.cleanAll(true);
    }

    public static bool IsPermanentRes(string name) => permanentResNameList.Contains(StringExt.toLower(name)!);

    public static void AddPermanentRes(string name)
    {
        var key = StringExt.toLower(name)!;
        if (!permanentResNameList.Contains(key))
        {
            permanentResNameList.Add(key);
        }
    }

    public static void ClearPermanentResList() => permanentResNameList.Clear();

    /// <summary>Opens "common.aab" afresh, closing an open copy (with its objects) first; the bundle stays open under the reader.</summary>
    public static void LoadCommon()
    {
        var open = isLoad("common" + BundleAsset.BundleSuffix);
        open?.Close(true);
        BundleAsset.LoadAb("common" + BundleAsset.BundleSuffix);
    }

    /// <summary>The first open bundle of this file name, or null.</summary>
    public static IResourceBundle? isLoad(string name)
    {
        var loader = ResourceServices.Bundles;
        if (loader is null)
        {
            return null;
        }
        foreach (var bundle in loader.OpenBundles())
        {
            if (bundle.Name == name)
            {
                return bundle;
            }
        }
        return null;
    }

    /// <summary>Closes every open bundle together with everything read from it.</summary>
    public static void UnloadAllAsset()
    {
        var loader = ResourceServices.Bundles;
        if (loader is null)
        {
            return;
        }
        foreach (var bundle in loader.OpenBundles().ToArray())
        {
            bundle.Close(true);
        }
    }

    /// <summary>Sets the sorting order of the object's renderer.</summary>
    public static void SetRenderOrder(SceneObject? gobj, int order)
    {
        if (gobj?.GetComponent<Tessera.Engine.Graphics.Renderer>() is { } renderer)
        {
            renderer.SortingOrder = order;
        }
    }

    /// <summary>The drop-everything of a client restart: parked instances, then every asset, then every open bundle.</summary>
    public static void ReleaseAllForRestart()
    {
        ClearAllCache();
        AssetManager.RemoveAllAsset();
        UnloadAllAsset();
    }

    internal static SceneObject? GetModelFromePool(string name) => ModelPoolFor(name).PopItem(name);

    internal static void PushModelFromePool(SceneObject item, string resName) => ModelPoolFor(resName).PushItem(item, resName);

    internal static void DestroyModelFromePool(SceneObject item, string resName) => ModelPoolFor(resName).DestroyExistItem(item, resName);

    internal static void DropSkeletonData(string name) => SkeletonDataDropped?.Invoke(name);

    private static InstanceObjectCache ModelPoolFor(string name)
    {
        var key = StringExt.toLower(name)!;
        if (key.StartsWith(CardShowSkeletonPrefix, StringComparison.Ordinal))
        {
            return Pools(showSkeletonPools);
        }
        if (key.StartsWith(CardSkeletonPrefix, StringComparison.Ordinal))
        {
            return Pools(skeletonPools);
        }
        return Pools(modelPools);
    }

    private static InstanceObjectCache Pools(InstanceObjectCache? cache) =>
        cache ?? throw new InvalidOperationException("The instance caches are not made yet: call ResHelper.InitObjectCache first.");

    private static void Reparent(SceneObject gobj)
    {
        gobj.SetParent(CacheParent?.SceneObject);
        gobj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        gobj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        gobj.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    private static void AsyncInstantiate(string name, CheckAction? check, Action<SceneObject?> omComplete, bool effect)
    {
        name = StringExt.toLower(name)!;
        var parked = effect ? Pools(effectPools).PopItem(name) : GetModelFromePool(name);
        if (parked is not null)
        {
            parked.Transform.LocalScale = System.Numerics.Vector3.One;
            if (check is null || check(name))
            {
                omComplete(parked);
            }
            else
            {
                DestroySceneObject(parked, true);
            }
            return;
        }
        Action<object?> done = main =>
        {
            if (check is not null && !check(name))
            {
                return;
            }
            SceneObject? instance = null;
            if (main is SceneObject template)
            {
                instance = TemplateInstantiator.Instantiate(template);
                instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                instance.Transform.LocalScale = System.Numerics.Vector3.One;
            }
            omComplete(instance);
        };
        if (effect)
        {
            AsyncLoadEffect(name, done);
        }
        else
        {
            AsyncLoadModel(name, done);
        }
    }
}
