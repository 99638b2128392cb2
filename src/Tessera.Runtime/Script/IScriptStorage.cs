using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Script;

/// <summary>Where <see cref="LuaResLoader"/> finds scripts: the update root, the installed package and the script bundles.</summary>
public interface IScriptStorage
{
    /// <summary>The update root, ending in a separator: script files are this plus their file name.</summary>
    string GetUpdateBasePath();

    /// <summary>The package path of a file name (the package root plus the name).</summary>
    string GetPackageResWWWPath(string resName);

    bool PackageFileExists(string path);

    /// <summary>The whole file at a package path, or null when it cannot be read.</summary>
    byte[]? ReadPackageFile(string path);

    /// <summary>The platform's bundle suffix (".aab").</summary>
    string BundleSuffix { get; }

    /// <summary>Opens a bundle by file name, the update-root copy first; null when there is none.</summary>
    IResourceBundle? LoadBundle(string bundleFileName);
}
