using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of meshs (<see cref="ResourceType.Mesh"/>), created and registered on first use.</summary>
public sealed class MeshAssetManager : AssetManager
{
    private static MeshAssetManager? ins;

    static MeshAssetManager()
    {
        SingletonResets.Register(static () => ins = null);
    }

    public static MeshAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new MeshAssetManager();
                AddResourceMgr(ResourceType.Mesh, ins);
            }
            return ins;
        }
    }

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new MeshAsset(registry, key));
}
