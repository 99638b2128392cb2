using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of effects (<see cref="ResourceType.Effect"/>), created and registered on first use.</summary>
public sealed class EffectAssetManager : AssetManager
{
    private static EffectAssetManager? ins;

    static EffectAssetManager()
    {
        SingletonResets.Register(static () => ins = null);
    }

    public static EffectAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new EffectAssetManager();
                AddResourceMgr(ResourceType.Effect, ins);
            }
            return ins;
        }
    }

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new EffectAsset(registry, key));
}
