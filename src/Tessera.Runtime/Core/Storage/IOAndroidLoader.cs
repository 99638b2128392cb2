using Tessera.Engine.Content.Package;

namespace Tessera.Runtime.Core.Storage;

/// <summary>Reads single files out of the installed package by their path under the package's assets ("ResEx/" + name).</summary>
/// <remarks>
/// On this desktop player the package is the package root of <see cref="IOTools"/>, a folder or a zip archive,
/// opened on the first call and opened again when the root is moved.
/// </remarks>
public sealed class IOAndroidLoader
{
    private static IOAndroidLoader? instance;
    private PackageRoot? package;
    private string packageLocation = "";

    static IOAndroidLoader()
    {
        SingletonResets.Register(static () =>
        {
            instance?.package?.Dispose();
            instance = null;
        });
    }

    private IOAndroidLoader()
    {
    }

    public static IOAndroidLoader Instance => instance ??= new IOAndroidLoader();

    /// <summary>The package reader has been set up.</summary>
    public bool isInit { get; private set; }

    /// <summary>The bytes of the package file at <paramref name="path"/> ("ResEx/m_hero.aab"), or null with an error logged.</summary>
    /// <remarks>A package that cannot be opened at all (an unreadable archive) throws to the caller.</remarks>
    public byte[]? GetBytes(string path)
    {
        var root = Setup();
        byte[]? bytes = null;
        var prefix = IOTools.PackageFolderName + "/";
        if (path.StartsWith(prefix, StringComparison.Ordinal))
        {
            bytes = root.ReadAllBytes(path[prefix.Length..]);
        }
        if (bytes is null)
        {
            Debugger.LogError("android Load package file error:" + path);
        }
        return bytes;
    }

    private PackageRoot Setup()
    {
        var location = IOTools.packageResBasePath;
        if (string.IsNullOrEmpty(location))
        {
            throw new InvalidOperationException("the package root is not set; IOTools.Init must run first");
        }
        if (package is null || packageLocation != location)
        {
            package?.Dispose();
            package = null;
            isInit = false;
            package = PackageRoot.Open(location);
            packageLocation = location;
            isInit = true;
        }
        return package;
    }
}
