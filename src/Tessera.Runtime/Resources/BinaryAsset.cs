namespace Tessera.Runtime.Resources;

/// <summary>An asset with nothing to read: its loads and unloads only move the state the base way.</summary>
public sealed class BinaryAsset : Asset
{
    public BinaryAsset(AssetManager? resMgr, string name)
        : base(resMgr, name)
    {
    }

    public override void Load()
    {
    }

    public override void Unload()
    {
    }
}
