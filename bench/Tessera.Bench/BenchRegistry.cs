using Tessera.Runtime.Resources;

namespace Tessera.Bench;

/// <summary>A registry of assets that load and unload without files, so the benchmarks measure the bookkeeping alone.</summary>
internal sealed class BenchRegistry : AssetManager
{
    public BenchRegistry(ResourceType kind) => AddResourceMgr(kind, this);

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new BenchAsset(registry, key));

    private sealed class BenchAsset(AssetManager registry, string name) : Asset(registry, name)
    {
        public override void Load()
        {
            if (state != ResLoadingState.LOADSTATE_UNLOADED)
            {
                return;
            }
            refCount = 0;
            PublishLoaded();
        }

        public override void Unload()
        {
            state = ResLoadingState.LOADSTATE_UNLOADED;
            refCount = 0;
        }
    }
}
