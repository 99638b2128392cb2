using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of audios (<see cref="ResourceType.Audio"/>), created and registered on first use.</summary>
public sealed class AudioAssetManager : AssetManager
{
    private static AudioAssetManager? ins;

    static AudioAssetManager()
    {
        SingletonResets.Register(static () => ins = null);
    }

    public static AudioAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new AudioAssetManager();
                AddResourceMgr(ResourceType.Audio, ins);
            }
            return ins;
        }
    }

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new AudioAsset(registry, key));
}
