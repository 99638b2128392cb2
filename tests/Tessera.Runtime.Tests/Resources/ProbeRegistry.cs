using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

/// <summary>A registry of <see cref="ProbeAsset"/>s, entered under a kind of the test's choosing.</summary>
internal sealed class ProbeRegistry : AssetManager
{
    public ProbeRegistry(ResourceType kind)
    {
        AddResourceMgr(kind, this);
    }

    public override Asset? getOrCreateResourceRefObj(string name) => GetOrCreate(name, static (registry, key) => new ProbeAsset(registry, key));
}
