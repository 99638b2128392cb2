using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Core.Storage.Common;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Script;

/// <summary>The client's script storage: the storage roots of <see cref="IOTools"/>, package files through
/// <see cref="FileUtils"/>, and script bundles through <see cref="BundleAsset.LoadAb"/>.</summary>
public sealed class StorageScriptSource : IScriptStorage
{
    public string BundleSuffix => IOTools.abSuffix;

    public string GetUpdateBasePath() => IOTools.GetUpdateBasePath();

    public string GetPackageResWWWPath(string resName) => IOTools.GetPackageResWWWPath(resName);

    public bool PackageFileExists(string path) => FileUtils.Exist(path);

    public byte[]? ReadPackageFile(string path) => FileUtils.OpenFile(path, out _);

    // Without a bundle reader plugged in there are no script bundles, only script files. A build ships only the
    // script bundles it fills, so one that is in neither root is skipped quietly; one that is there but cannot be
    // opened is logged by the bundle layer.
    public IResourceBundle? LoadBundle(string bundleFileName)
    {
        if (ResourceServices.Bundles is not { } loader)
        {
            return null;
        }
        var (path, inUpdateRoot) = loader.ResolvePath(bundleFileName);
        if (!inUpdateRoot && !loader.PackageNeedsNoExistenceTest && !loader.FileExists(path))
        {
            return null;
        }
        return BundleAsset.LoadAb(bundleFileName);
    }
}
