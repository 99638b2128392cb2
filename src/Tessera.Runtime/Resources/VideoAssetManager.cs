/*
 * Keeps the single registry of video assets, built on first access to Singleton, and creates the
 * VideoAsset for a requested name.
 */
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of videos (<see cref="ResourceType.Video"/>), created and registered on first use.</summary>
public sealed class VideoAssetManager : AssetManager
{
    private static VideoAssetManager? ins;

    static VideoAssetManager()
    {
        // A reset only forgets the instance; the next access to Singleton then builds and
        // registers a new one.
        SingletonResets.Register(static () => ins = null);
    }

    public static VideoAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new VideoAssetManager();
                AddResourceMgr(ResourceType.Video, ins);
            }
            return ins;
        }
    }

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new VideoAsset(registry, key));
}
