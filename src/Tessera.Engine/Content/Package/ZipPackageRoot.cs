using System.IO.Compression;

namespace Tessera.Engine.Content.Package;

/// <summary>A package root that is a zip archive of the package folder: its entries are the folder's files.</summary>
/// <remarks>The archive is opened on first use and kept open; reads are serialised because an archive reads one entry at a time.</remarks>
public sealed class ZipPackageRoot : PackageRoot
{
    private readonly string archivePath;
    private readonly object gate = new();
    private ZipArchive? archive;
    private Dictionary<string, ZipArchiveEntry>? entries;

    public ZipPackageRoot(string archivePath) => this.archivePath = Path.GetFullPath(archivePath);

    public string ArchivePath => archivePath;

    public override string Location => archivePath + PackagePath.Separator;

    public override bool Exists(string name)
    {
        lock (gate)
        {
            return Find(name) is not null;
        }
    }

    public override byte[]? ReadAllBytes(string name)
    {
        lock (gate)
        {
            var entry = Find(name);
            if (entry is null)
            {
                return null;
            }
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    public override long GetLength(string name)
    {
        lock (gate)
        {
            return Find(name)?.Length ?? -1;
        }
    }

    public override Stream? OpenRead(string name)
    {
        var bytes = ReadAllBytes(name);
        return bytes is null ? null : new MemoryStream(bytes, writable: false);
    }

    public override IReadOnlyList<string> ListFiles()
    {
        lock (gate)
        {
            return Entries().Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    public override void Dispose()
    {
        lock (gate)
        {
            archive?.Dispose();
            archive = null;
            entries = null;
        }
        base.Dispose();
    }

    /// <summary>Reads one entry of an archive without keeping the archive open; null when the entry is absent.</summary>
    public static byte[]? ReadEntry(string archivePath, string entryName)
    {
        using var root = new ZipPackageRoot(archivePath);
        return root.ReadAllBytes(entryName);
    }

    private ZipArchiveEntry? Find(string name) =>
        PackagePath.IsSafeRelative(name) && Entries().TryGetValue(name, out var entry) ? entry : null;

    private Dictionary<string, ZipArchiveEntry> Entries()
    {
        if (entries is null)
        {
            try
            {
                archive = ZipFile.OpenRead(archivePath);
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"{archivePath}: not a readable zip archive: {ex.Message}", ex);
            }
            entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                var name = entry.FullName.Replace('\\', '/');
                // Folder entries end in "/"; only files are package files.
                if (!name.EndsWith('/') && PackagePath.IsSafeRelative(name))
                {
                    entries.TryAdd(name, entry);
                }
            }
        }
        return entries;
    }
}
