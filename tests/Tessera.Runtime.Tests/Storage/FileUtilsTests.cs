using System.IO.Compression;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core.Storage.Common;

namespace Tessera.Runtime.Tests.Storage;

public sealed class FileUtilsTests
{
    [Theory]
    [InlineData("a\\b\\c", "a/b/c/")]
    [InlineData("a/b/", "a/b/")]
    [InlineData("", "")]
    public void StandardisePathUsesForwardSlashesAndOneTrailingSlash(string input, string expected) =>
        Assert.Equal(expected, FileUtils.StandardisePath(input));

    [Fact]
    public void TreeWalksAreDepthFirstSkipHiddenDirectoriesAndHonourTheFilter()
    {
        using var storage = new StorageFixture();
        var top = Path.Combine(storage.Root, "tree");
        foreach (var file in new[] { "a.txt", "x/b.txt", "x/y/c.txt", "z/d.lua", ".hidden/e.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(top, file))!);
            File.WriteAllText(Path.Combine(top, file), file);
        }
        // Subdirectories are entered last-listed first, in the order this file system lists them.
        var listed = Directory.GetDirectories(top).Select(Path.GetFileName).Where(n => n != ".hidden").ToArray();
        var expectedFiles = new List<string> { top + "/a.txt" };
        foreach (var sub in listed.Reverse())
        {
            expectedFiles.AddRange(sub == "x" ? [top + "/x/b.txt", top + "/x/y/c.txt"] : [top + "/z/d.lua"]);
        }

        Assert.Equal(expectedFiles, FileUtils.GetFileList(top, null, recursive: true));
        Assert.Equal([top + "/a.txt"], FileUtils.GetFileList(top, null, recursive: false));
        Assert.Empty(FileUtils.GetFileList(top, _ => true, recursive: true));
        Assert.Equal([top + "/z/d.lua"], FileUtils.GetFileList(top, n => !n.EndsWith(".lua", StringComparison.Ordinal), recursive: true));
        Assert.Equal([top + "/x", top + "/x/y", top + "/z"], FileUtils.GetDirectoryList(top, null, recursive: true).Order());
        Assert.Empty(FileUtils.GetFileList(Path.Combine(top, ".hidden"), null, recursive: true));

        Assert.True(FileUtils.RemoveTree(Path.Combine(top, "x"), delSelf: false));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(top, "x")));
        Assert.False(FileUtils.RemoveTree(Path.Combine(top, "x"), delSelf: true));
        Assert.False(Directory.Exists(Path.Combine(top, "x")));
    }

    [Fact]
    public void CreatingDirectoriesTakesADottedLastPartForAFileName()
    {
        using var storage = new StorageFixture();
        var root = storage.Root;
        Assert.False(FileUtils.CreateFolder(root + "/one/two/file.txt"));
        Assert.True(Directory.Exists(root + "/one/two"));
        Assert.False(Directory.Exists(root + "/one/two/file.txt"));
        // A dot in a parent's name does not stop the last part from being created.
        Assert.True(FileUtils.CreateFolder(root + "/v1.2/assets"));
        Assert.True(FileUtils.CreateDirectory(root + "/three/four/name.bin"));
        Assert.True(Directory.Exists(root + "/three/four"));
        Assert.False(File.Exists(root + "/three/four/name.bin"));
    }

    [Fact]
    public void FilesAreReadFromDiskOrFromInsideThePackageArchive()
    {
        using var storage = new StorageFixture(install =>
        {
            var folder = Path.Combine(install, "ResEx");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "main.script"), "print('hi')");
            File.WriteAllText(Path.Combine(folder, "empty.txt"), "");
            ZipFile.CreateFromDirectory(folder, Path.Combine(install, "ResEx.zip"));
            Directory.Delete(folder, recursive: true);
        });
        var plain = Path.Combine(storage.Root, "plain.txt");
        File.WriteAllText(plain, "on disk");
        var packaged = Tessera.Runtime.Core.Storage.IOTools.GetPackageResWWWPath("main.script");

        Assert.NotNull(FileUtils.AssetsJarFile);
        Assert.True(FileUtils.Exist(plain));
        Assert.True(FileUtils.Exist(packaged));
        Assert.False(FileUtils.Exist(Tessera.Runtime.Core.Storage.IOTools.GetPackageResPath("absent.script")));
        Assert.Equal("print('hi')"u8.ToArray(), FileUtils.OpenFile(packaged, out var length));
        Assert.Equal(11, length);
        Assert.Equal("on disk"u8.ToArray(), FileUtils.OpenFileWithMemoryStream(plain)!.ToArray());
        Assert.Null(FileUtils.OpenFile(Tessera.Runtime.Core.Storage.IOTools.GetPackageResPath("empty.txt"), out _));

        Assert.Null(FileUtils.OpenFileStream(Path.Combine(storage.Root, "missing.txt"), out var missingLength));
        Assert.Equal(0, missingLength);
        Assert.True(storage.Log.Contains("missing.txt", LogSeverity.Exception));
        Assert.Null(FileUtils.OpenFileWithMemoryStream(Path.Combine(storage.Root, "missing.txt")));
    }

    [Fact]
    public void SavedFilesAreWholeAndRenamesReplace()
    {
        using var storage = new StorageFixture();
        var file = storage.Root + "/saved/deep/file.txt";
        FileUtils.SaveStringFile(file, "first");
        FileUtils.SaveStringFile(file, "second");
        Assert.Equal("second", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(storage.Root + "/saved/deep"));

        var other = storage.Root + "/saved/other.txt";
        File.WriteAllText(other, "old");
        Assert.True(FileUtils.rname(file, other));
        Assert.Equal("second", File.ReadAllText(other));
        Assert.False(FileUtils.rname(file, other));

        // A directory where the file should go: logged, not thrown.
        Directory.CreateDirectory(storage.Root + "/saved/blocked");
        FileUtils.SaveByteFile(storage.Root + "/saved/blocked", [1]);
        Assert.Contains(storage.Log.Entries, e => e.Severity == LogSeverity.Exception);
    }
}
