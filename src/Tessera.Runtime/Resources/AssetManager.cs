using System.Text;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of one resource kind: one <see cref="Asset"/> per lower-cased name, created on first request.</summary>
/// <remarks>
/// The static side works over every registry made so far: find one by kind, sweep unreferenced assets,
/// drop everything on a client restart, and report what is loaded. Main thread only.
/// Unloading never adds or removes map entries, so the sweeps unload while they enumerate.
/// </remarks>
public class AssetManager
{
    private static Dictionary<ResourceType, AssetManager> resMgrMaps = new();

    protected readonly Dictionary<string, Asset> assets = new();

    static AssetManager()
    {
        SingletonResets.Register(static () => resMgrMaps = new Dictionary<ResourceType, AssetManager>());
    }

    /// <summary>Names known to this registry, loaded or not.</summary>
    public int AssetCount => assets.Count;

    public static void AddResourceMgr(ResourceType t, AssetManager resMgr) => resMgrMaps[t] = resMgr;

    public static AssetManager? getResourceMgr(ResourceType t) => resMgrMaps.GetValueOrDefault(t);

    /// <summary>The key every lookup and every creator uses for a name.</summary>
    /// <remarks>
    /// One rule for both sides, so that a name the creator stored is always found again; invariant rules, so that the
    /// device language never changes a file name.
    /// </remarks>
    public static string KeyOf(string name) => StringKey(name);

    /// <summary>One line per loaded asset of every registry ("Model:m_hero01.aab count:2"), each also written to the error log.</summary>
    public static string ShowAllAsset()
    {
        var text = new StringBuilder();
        foreach (var (type, registry) in resMgrMaps)
        {
            foreach (var asset in registry.assets.Values)
            {
                if (asset.state != ResLoadingState.LOADSTATE_LOADED)
                {
                    continue;
                }
                var line = type + ":" + asset.name + " count:" + asset.ReferenceCount;
                RuntimeHost.Log.Error(line);
                text.Append(line).Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>The full reset of a client restart: every loaded asset unloaded, then every map emptied; the registries stay.</summary>
    public static void RemoveAllAsset()
    {
        foreach (var registry in resMgrMaps.Values)
        {
            foreach (var asset in registry.assets.Values)
            {
                if (asset.state == ResLoadingState.LOADSTATE_LOADED)
                {
                    try
                    {
                        asset.Unload();
                    }
                    catch (Exception ex)
                    {
                        // One broken unload must not keep the rest of the restart from dropping everything.
                        Debugger.LogException(ex);
                    }
                }
            }
            registry.assets.Clear();
        }
    }

    public static void UnloadAllUnusedAsset()
    {
        foreach (var registry in resMgrMaps.Values)
        {
            registry.UnloadUnreferencedResources();
        }
    }

    /// <summary>Finds the asset of a name, or creates this registry's asset type for it; the base creates nothing.</summary>
    public virtual Asset? getOrCreateResourceRefObj(string name) => null;

    public Asset? GetAsset(string name) => assets.GetValueOrDefault(StringKey(name));

    /// <summary>Loads at once; the asset may still read loading when an asynchronous load of the same name is under way.</summary>
    public virtual Asset? Load(string name)
    {
        var asset = getOrCreateResourceRefObj(name);
        if (asset is not null && asset.state == ResLoadingState.LOADSTATE_UNLOADED)
        {
            asset.Load();
        }
        return asset;
    }

    /// <summary>Queues <paramref name="onLoadComplete"/> (called at once when loaded) and starts or joins the asynchronous load.</summary>
    public virtual Asset? AsyncLoad(string name, Action<Asset>? onLoadComplete)
    {
        var asset = getOrCreateResourceRefObj(name);
        if (asset is not null)
        {
            if (onLoadComplete is not null)
            {
                asset.AddCompleteTask(onLoadComplete);
            }
            asset.AsyncLoad();
        }
        return asset;
    }

    public virtual Asset? AsyncLoad(string name, Action<object?>? onLoadComplete)
    {
        var asset = getOrCreateResourceRefObj(name);
        if (asset is not null)
        {
            if (onLoadComplete is not null)
            {
                asset.AddCompleteTask(onLoadComplete);
            }
            asset.AsyncLoad();
        }
        return asset;
    }

    /// <summary>As the asset form of <see cref="AsyncLoad(string, Action{Asset})"/>, with a callback run once if this load fails.</summary>
    /// <remarks>The failure callback is queued before the load starts, so a file known missing at once still reaches it.</remarks>
    public Asset? AsyncLoad(string name, Action<Asset>? onLoadComplete, Action? onLoadError)
    {
        var asset = getOrCreateResourceRefObj(name);
        if (asset is not null && onLoadError is not null && asset.state != ResLoadingState.LOADSTATE_LOADED)
        {
            asset.AddLoadErrorTask(onLoadError);
        }
        return asset is null ? null : AsyncLoad(name, onLoadComplete);
    }

    public virtual void addRef(string name)
    {
        if (assets.TryGetValue(StringKey(name), out var asset))
        {
            asset.AddRef();
        }
    }

    /// <summary>Releases one reference; an unknown name is logged and ignored.</summary>
    public virtual void RemoveRef(string name)
    {
        if (assets.TryGetValue(StringKey(name), out var asset))
        {
            asset.RemoveRef();
        }
        else
        {
            Debugger.LogWarning("RemoveRef of an unknown resource: " + name);
        }
    }

    public virtual int GetRefCount(string name) => assets.TryGetValue(StringKey(name), out var asset) ? asset.ReferenceCount : 0;

    /// <summary>Unloads the asset of a name; an unknown name or an asset that is not loaded is logged and left alone.</summary>
    public virtual void Unload(string name)
    {
        if (!assets.TryGetValue(StringKey(name), out var asset))
        {
            Debugger.LogWarning("Unload of an unknown resource: " + name);
            return;
        }
        if (asset.state != ResLoadingState.LOADSTATE_LOADED)
        {
            Debugger.LogWarning("Unload of a resource that is not loaded: " + name + " (" + asset.state + ")");
            return;
        }
        asset.Unload();
    }

    public bool IsAssetLoaded(string name) =>
        assets.TryGetValue(StringKey(name), out var asset) && asset.state == ResLoadingState.LOADSTATE_LOADED;

    /// <summary>Unloads every loaded asset whose count is 0; loading and unloaded assets are left as they are.</summary>
    public virtual void UnloadUnreferencedResources()
    {
        // Only loaded assets have anything to release; skipping the rest keeps the sweep free of per-asset work.
        foreach (var asset in assets.Values)
        {
            if (asset.ReferenceCount <= 0 && asset.state == ResLoadingState.LOADSTATE_LOADED)
            {
                asset.Unload();
            }
        }
    }

    /// <summary>For typed registries: the asset stored under the name's key, made by <paramref name="create"/> when new.</summary>
    protected TAsset GetOrCreate<TAsset>(string name, Func<AssetManager, string, TAsset> create)
        where TAsset : Asset
    {
        var key = StringKey(name);
        if (assets.TryGetValue(key, out var found))
        {
            return (TAsset)found;
        }
        var asset = create(this, key);
        assets[key] = asset;
        return asset;
    }

    private static string StringKey(string name)
    {
        // The common case (already lower-case ASCII) costs no allocation.
        var ascii = Text.StringExt.toLower(name)!;
        foreach (char c in ascii)
        {
            if (c > 127)
            {
                return ascii.ToLowerInvariant();
            }
        }
        return ascii;
    }
}
