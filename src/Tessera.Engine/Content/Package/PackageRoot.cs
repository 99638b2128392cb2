namespace Tessera.Engine.Content.Package;

/// <summary>The read-only files of the installed package: a folder, or a zip archive of that folder.</summary>
/// <remarks>Names are relative paths with "/" between parts; a name that would leave the root is treated as absent.</remarks>
public abstract class PackageRoot : IDisposable
{
    /// <summary>The folder, or the archive path followed by "!/"; a name appended to it is that file's path.</summary>
    public abstract string Location { get; }

    public abstract bool Exists(string name);

    /// <summary>The file's bytes, or null when it is absent.</summary>
    public abstract byte[]? ReadAllBytes(string name);

    /// <summary>The file's length, or -1 when it is absent.</summary>
    public abstract long GetLength(string name);

    /// <summary>A read stream over the file and its length, or null when it is absent.</summary>
    public abstract Stream? OpenRead(string name);

    /// <summary>Every file's name, sorted by ordinal order.</summary>
    public abstract IReadOnlyList<string> ListFiles();

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Opens <paramref name="location"/>: a zip archive when it is a file, else a folder (which may not exist yet).</summary>
    public static PackageRoot Open(string location)
    {
        if (PackagePath.TrySplit(location, out var archive, out var inner) && inner.Length == 0)
        {
            return new ZipPackageRoot(archive);
        }
        return File.Exists(location) ? new ZipPackageRoot(location) : new DirectoryPackageRoot(location);
    }
}
