using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of models (<see cref="ResourceType.Model"/>), created and registered on first use.</summary>
public sealed class ModelAssetManager : AssetManager
{
    private static ModelAssetManager? ins;

    static ModelAssetManager()
    {
        SingletonResets.Register(static () => ins = null);
    }

    public static ModelAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new ModelAssetManager();
                AddResourceMgr(ResourceType.Model, ins);
            }
            return ins;
        }
    }

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new ModelAsset(registry, key));
}
