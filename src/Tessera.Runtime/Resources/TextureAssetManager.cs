using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of textures (<see cref="ResourceType.Texture"/>), created and registered on first use.</summary>
public sealed class TextureAssetManager : AssetManager
{
    private static TextureAssetManager? ins;

    static TextureAssetManager()
    {
        SingletonResets.Register(static () => ins = null);
    }

    public static TextureAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new TextureAssetManager();
                AddResourceMgr(ResourceType.Texture, ins);
            }
            return ins;
        }
    }

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new TextureAsset(registry, key));

    /// <summary>Loads a shared texture and counts one use of it (also when nothing was found); the texture or null.</summary>
    public object? LoadTexture(string name)
    {
        var asset = Load(name);
        asset?.AddRef();
        return asset?.GetMainAsset();
    }

    /// <summary>Releases one use of a loaded texture, unloading it when that was the last.</summary>
    public override void Unload(string name)
    {
        var asset = GetAsset(name);
        if (asset is null || asset.state != ResLoadingState.LOADSTATE_LOADED)
        {
            Debugger.LogWarning("Unload of a texture that is not loaded: " + name);
            return;
        }
        asset.RemoveRef();
        if (asset.ReferenceCount == 0)
        {
            asset.Unload();
        }
    }
}
