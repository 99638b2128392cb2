using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>The registry of animationClips (<see cref="ResourceType.AnimationClip"/>), created and registered on first use.</summary>
public sealed class AnimationClipAssetManager : AssetManager
{
    private static AnimationClipAssetManager? ins;

    static AnimationClipAssetManager()
    {
        SingletonResets.Register(static () => ins = null);
    }

    public static AnimationClipAssetManager Singleton
    {
        get
        {
            if (ins is null)
            {
                ins = new AnimationClipAssetManager();
                AddResourceMgr(ResourceType.AnimationClip, ins);
            }
            return ins;
        }
    }

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new AnimationClipAsset(registry, key));
}
