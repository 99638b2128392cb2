using Tessera.Engine.Platform;
namespace Tessera.Engine.Content.Package;

/// <summary>A package root that is a folder on disk.</summary>
public sealed class DirectoryPackageRoot : PackageRoot
{
    private readonly string root;

    public DirectoryPackageRoot(string directory)
    {
        root = Path.GetFullPath(directory);
        if (!root.EndsWith('/'))
        {
            root += "/";
        }
    }

    public override string Location => root;

    // Only regular files count: a pipe or a device named like a package file would block or never end.
    public override bool Exists(string name) => Resolve(name) is { } path && RegularFile.Is(path);

    public override byte[]? ReadAllBytes(string name)
    {
        var path = Resolve(name);
        try
        {
            return path is null || !RegularFile.Is(path) ? null : RegularFile.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public override long GetLength(string name)
    {
        var path = Resolve(name);
        return path is not null && File.Exists(path) ? new FileInfo(path).Length : -1;
    }

    public override Stream? OpenRead(string name)
    {
        var path = Resolve(name);
        try
        {
            return path is null || !File.Exists(path) ? null : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public override IReadOnlyList<string> ListFiles()
    {
        if (!Directory.Exists(root))
        {
            return [];
        }
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private string? Resolve(string name) => PackagePath.IsSafeRelative(name) ? root + name : null;
}
