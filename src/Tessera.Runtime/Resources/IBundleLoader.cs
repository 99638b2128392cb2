namespace Tessera.Runtime.Resources;

/// <summary>Where the resource layer opens its bundle files: the storage roots and the engine's bundle reader behind one seam.</summary>
/// <remarks>The client plugs in the real reader at boot; <see cref="BundleAsset"/> reaches it through <see cref="ResourceServices"/>.</remarks>
public interface IBundleLoader
{
    /// <summary>The path a bundle of this file name is read from, and whether that is the update root (which always wins when it has the file).</summary>
    (string Path, bool InUpdateRoot) ResolvePath(string bundleFileName);

    bool FileExists(string path);

    /// <summary>True where the package root is not a plain folder and cannot be tested for a file before opening.</summary>
    bool PackageNeedsNoExistenceTest { get; }

    /// <summary>Opens a bundle at once; null (with the cause logged by the reader) when it cannot be opened.</summary>
    IResourceBundle? Open(string path, ulong offset);

    /// <summary>Starts opening a bundle off the main thread.</summary>
    IBundleOpenRequest OpenAsync(string path, ulong offset);

    /// <summary>Every bundle open right now.</summary>
    IReadOnlyList<IResourceBundle> OpenBundles();
}
