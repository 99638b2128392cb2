using System.IO.Compression;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Content.Package;

namespace Tessera.Engine.Tests.Content;

public sealed class PackageRootTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-package-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<bool> Forms => new() { false, true };

    [Theory]
    [MemberData(nameof(Forms))]
    public void AFolderAndItsZipArchiveReadTheSame(bool zipped)
    {
        var folder = Path.Combine(dir, "ResEx");
        Directory.CreateDirectory(Path.Combine(folder, "Config"));
        File.WriteAllText(Path.Combine(folder, "a.txt"), "alpha");
        File.WriteAllText(Path.Combine(folder, "Config", "b.txt"), "beta");
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "outside");
        var bundleBytes = BundleFixtures.EveryKind().ToFile();
        File.WriteAllBytes(Path.Combine(folder, "m_every.aab"), bundleBytes);
        string location = folder;
        if (zipped)
        {
            location = Path.Combine(dir, "ResEx.zip");
            ZipFile.CreateFromDirectory(folder, location);
            Directory.Delete(folder, recursive: true);
        }

        using var root = PackageRoot.Open(location);
        Assert.Equal(["Config/b.txt", "a.txt", "m_every.aab"], root.ListFiles());
        Assert.Equal("alpha"u8.ToArray(), root.ReadAllBytes("a.txt"));
        Assert.Equal(4, root.GetLength("Config/b.txt"));
        using (var reader = new StreamReader(root.OpenRead("Config/b.txt")!))
        {
            Assert.Equal("beta", reader.ReadToEnd());
        }
        foreach (var bad in new[] { "../secret.txt", "Config/../a.txt", "/etc/passwd", "Config\\b.txt", "missing.txt", "Config", "" })
        {
            Assert.False(root.Exists(bad), bad);
            Assert.Null(root.ReadAllBytes(bad));
            Assert.Equal(-1, root.GetLength(bad));
        }

        // A bundle opens straight from the package, whichever form it has.
        var manager = new BundleManager();
        var bundle = manager.LoadFromFile(root.Location + "m_every.aab");
        Assert.Equal("m_every.aab", bundle.Name);
        Assert.Equal(6, bundle.LoadAsset<ImageData>("png")!.Width);
        bundle.Unload(true);
        Assert.Throws<FileNotFoundException>(() => manager.LoadFromFile(root.Location + "absent.aab"));
    }

    [Fact]
    public void ArchivePathsSplitOnlyAfterAnExistingFile()
    {
        var zip = Path.Combine(dir, "p.zip");
        File.WriteAllBytes(zip, []);
        Assert.True(PackagePath.TrySplit(zip + "!/x/y.aab", out var archive, out var entry));
        Assert.Equal((zip, "x/y.aab"), (archive, entry));
        Assert.False(PackagePath.TrySplit(Path.Combine(dir, "no.zip") + "!/y.aab", out _, out _));
        Assert.False(PackagePath.TrySplit(Path.Combine(dir, "plain.aab"), out _, out _));
    }

    [Fact]
    public void ABrokenArchiveIsReportedWithItsPath()
    {
        var zip = Path.Combine(dir, "ResEx.zip");
        File.WriteAllText(zip, "not a zip");
        using var root = PackageRoot.Open(zip);
        var error = Assert.Throws<InvalidDataException>(() => root.ReadAllBytes("a.txt"));
        Assert.Contains(zip, error.Message);
    }
}
