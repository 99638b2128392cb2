namespace Tessera.Tools.Bundles;

/// <summary>A bundle's readable source: the JSON manifest that names the objects and the files they come from.</summary>
public sealed class BundleManifest
{
    /// <summary>Bundles that every object of this bundle needs (added to each object's own list).</summary>
    public List<string> Dependencies { get; set; } = new();

    public List<BundleManifestObject> Objects { get; set; } = new();
}
