/*
 * Serves script lookups from two roots made absolute once at construction, so `LuaResLoader` can
 * join root and file name by plain concatenation; script bundles bypass both roots and go through
 * `BundleAsset`.
 */
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Script;

/// <summary>Scripts from two plain folders, the update root and the package root; bundles through <see cref="BundleAsset.LoadAb"/>.</summary>
public sealed class FolderScriptStorage : IScriptStorage
{
    private readonly string updateRoot;
    private readonly string packageRoot;

    public FolderScriptStorage(string updateRoot, string packageRoot)
    {
        this.updateRoot = WithSeparator(updateRoot);
        this.packageRoot = WithSeparator(packageRoot);
    }

    public string BundleSuffix => BundleAsset.BundleSuffix;

    public string GetUpdateBasePath() => updateRoot;

    public string GetPackageResWWWPath(string resName) => packageRoot + resName;

    public bool PackageFileExists(string path) => File.Exists(path);

    public byte[]? ReadPackageFile(string path)
    {
        // A missing file or denied access is logged and becomes null, which
        // `LuaResLoader.ReadFile` treats as script not found; other exceptions propagate.
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Core.Debugger.LogError($"{path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Without a bundle service the result is null, and `LoadScriptBundle` then skips that bundle.
    /// </summary>
    public IAssetBundle? LoadBundle(string bundleFileName) => ResourceServices.Bundles is null ? null : BundleAsset.LoadAb(bundleFileName);

    /// <summary>
    /// Callers append names directly: without the trailing separator, "/data/up" plus "a.script"
    /// would give "/data/upa.script".
    /// </summary>
    private static string WithSeparator(string path)
    {
        var full = Path.GetFullPath(path);
        return full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }
}
