using System.IO.Compression;
using System.Text;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Runtime.Tests.Storage;

public sealed class IOToolsTests
{
    public static TheoryData<bool> PackageForms => new() { false, true };

    [Theory]
    [MemberData(nameof(PackageForms))]
    public void TheUpdateRootIsAskedFirstAndThePackageSecond(bool zipped)
    {
        using var storage = new StorageFixture(install => MakePackage(install, zipped, ("both.txt", "from package"), ("package-only.txt", "packaged")));
        Assert.Equal(storage.UpdateRoot + "/", IOTools.updateResBasePath);
        Assert.True(Directory.Exists(storage.UpdateRoot));
        Assert.Equal(zipped ? Path.Combine(storage.Install, "ResEx.zip") + "!/" : Path.Combine(storage.Install, "ResEx") + "/", IOTools.packageResBasePath);
        Assert.Equal("file://" + IOTools.packageResBasePath + "x.aab", IOTools.GetPackageResWWWPath("x.aab"));
        IOTools.writeStringToUpdateDir("both.txt", "from update");

        Assert.Equal("from update", IOTools.GetResFileString("both.txt", true));
        Assert.Equal("packaged", IOTools.GetResFileString("package-only.txt", true));
        Assert.Null(IOTools.GetResFileData("package-only.txt", false));
        Assert.Null(IOTools.GetResFileDataFromUpdateDir("package-only.txt"));
        Assert.Equal(0, IOTools.GetResFileLength("package-only.txt"));
        Assert.Equal(11, IOTools.GetResFileLength("both.txt"));

        Assert.Null(IOTools.GetResFileData("absent.txt", true));
        Assert.True(storage.Log.Contains("android Load package file error:ResEx/absent.txt", LogSeverity.Error));
        Assert.Null(IOTools.GetResFileData("", true));
        Assert.True(storage.Log.Contains("GetResFileData name is null!", LogSeverity.Error));
    }

    [Theory]
    [InlineData("hero", "", true, "hero.aab")]
    [InlineData("hero.aab", "", true, "hero.aab")]
    [InlineData("hero", ".bytes", true, "hero.bytes")]
    [InlineData("hero", ".bytes", false, "hero")]
    [InlineData("hero", "", false, "hero")]
    public void IsResInUpdateDirTestsTheNameItShould(string name, string addSuffix, bool haveSuffix, string tested)
    {
        using var storage = new StorageFixture();
        Assert.False(IOTools.IsResInUpdateDir(name, addSuffix, haveSuffix));
        IOTools.writeStringToUpdateDir(tested, "x");
        Assert.True(IOTools.IsResInUpdateDir(name, addSuffix, haveSuffix));
        Assert.Equal(IOTools.updateResBasePath + name + addSuffix, IOTools.getUpdateResPath(name, addSuffix));
    }

    [Theory]
    [InlineData("105", "105", true)]
    [InlineData("105", "106", true)]
    [InlineData("105", "104", false)]
    [InlineData(null, "200", false)]
    [InlineData("105", "", false)]
    [InlineData("garbage", "104", true)]
    public void AnUpdateRootMadeObsoleteByThePackageIsEmptied(string? downloaded, string packaged, bool emptied)
    {
        using var storage = new StorageFixture();
        if (downloaded is not null)
        {
            IOTools.writeStringToUpdateDir("resversion", downloaded);
        }
        IOTools.writeStringToUpdateDir("m_hero.aab", "bundle");
        Directory.CreateDirectory(Path.Combine(storage.UpdateRoot, "left-over"));
        BaseConfig.Singleton.ResVersion = packaged;

        IOTools.ClearUpdateRes();

        Assert.True(Directory.Exists(storage.UpdateRoot));
        Assert.Equal(emptied, Directory.GetFileSystemEntries(storage.UpdateRoot).Length == 0);
        Assert.Equal(emptied && downloaded != "garbage", storage.Log.Contains("本地资源版本小于游戏包版本，已经更新的资源已经无效，删除", LogSeverity.Error));
    }

    [Fact]
    public void AnEmptyingThatStopsPartWayIsDoneAgainAtTheNextStart()
    {
        using var storage = new StorageFixture();
        IOTools.writeStringToUpdateDir("resversion", "105");
        IOTools.writeStringToUpdateDir("a.aab", "a");
        IOTools.writeStringToUpdateDir("b.aab", "b");
        BaseConfig.Singleton.ResVersion = "105";
        int deletions = 0;
        IOTools.deleteFile = path =>
        {
            if (++deletions == 2)
            {
                throw new IOException("disk went away");
            }
            File.Delete(path);
        };

        IOTools.ClearUpdateRes();
        Assert.True(storage.Log.Contains("tried again at the next start", LogSeverity.Error));
        Assert.Equal("105", IOTools.GetResFileString("resversion", false));
        Assert.Single(Directory.GetFiles(storage.UpdateRoot), f => f.EndsWith(".aab", StringComparison.Ordinal));

        IOTools.deleteFile = File.Delete;
        storage.Restart();
        BaseConfig.Singleton.ResVersion = "105";
        IOTools.ClearUpdateRes();
        Assert.Empty(Directory.GetFileSystemEntries(storage.UpdateRoot));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("..")]
    [InlineData("sub/escape.txt")]
    [InlineData("sub\\escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("escape\0.txt")]
    public void NamesThatWouldLeaveTheUpdateRootAreRefused(string name)
    {
        using var storage = new StorageFixture();
        File.WriteAllText(Path.Combine(storage.Data, "Config", "escape.txt"), "keep me");

        IOTools.writeFileToUpdateDir(name, [1, 2, 3]);
        IOTools.writeStringToUpdateDir(name, "text");
        IOTools.DeleteFileFromUpdateDir(name);

        Assert.Null(IOTools.GetResFileData(name, false));
        Assert.Null(IOTools.getUpdateResPath(name, ""));
        Assert.False(IOTools.IsResInUpdateDir(name, "", false));
        Assert.Equal(0, IOTools.GetResFileLength(name));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(storage.Data, "Config", "escape.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(storage.UpdateRoot));
        Assert.False(File.Exists("/tmp/escape.txt") && File.ReadAllText("/tmp/escape.txt") == "text");
        Assert.True(storage.Log.Entries.Count(e => e.Severity == LogSeverity.Error && e.Message.Contains("refused the update-root name", StringComparison.Ordinal)) >= 3);
    }

    [Fact]
    public void WritesReplaceWholeFilesAndLeaveNoTemporaries()
    {
        using var storage = new StorageFixture();
        IOTools.writeFileToUpdateDir("data.bin", [1, 2, 3]);
        IOTools.writeFileToUpdateDir("data.bin", [9]);
        IOTools.writeFileToUpdateDir("data.bin", []);
        IOTools.writeFileToUpdateDir("data.bin", null);
        IOTools.writeStringToUpdateDir("text.txt", "勇者");
        Assert.Equal([9], IOTools.GetResFileData("data.bin", false));
        Assert.Equal(Encoding.UTF8.GetBytes("勇者"), IOTools.GetResFileData("text.txt", false));
        Assert.Equal(["data.bin", "text.txt"], Directory.GetFiles(storage.UpdateRoot).Select(Path.GetFileName).Order());

        File.WriteAllBytes(Path.Combine(storage.UpdateRoot, "utf16.txt"), [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("カード")]);
        Assert.Equal("カード", IOTools.GetResFileString("utf16.txt", false));

        IOTools.DeleteFileFromUpdateDir("data.bin");
        IOTools.DeleteFileFromUpdateDir("data.bin");
        Assert.Equal(["text.txt", "utf16.txt"], Directory.GetFiles(storage.UpdateRoot).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void DirectoryHelpersReportAMissingDirectory()
    {
        using var storage = new StorageFixture();
        var from = Path.Combine(storage.Root, "from");
        var to = Path.Combine(storage.Root, "to");
        Directory.CreateDirectory(Path.Combine(from, "sub"));
        File.WriteAllText(Path.Combine(from, "One.txt"), "1");
        File.WriteAllText(Path.Combine(from, "sub", "two.txt"), "2");
        Directory.CreateDirectory(to);
        File.WriteAllText(Path.Combine(to, "old.txt"), "old");

        Assert.True(IOTools.ExistSameNameFile(from, "One.txt"));
        Assert.False(IOTools.ExistSameNameFile(from, "one.txt"));
        IOTools.MoveFiles(from, to, clearDesDicFirst: true);
        Assert.Equal(["One.txt"], Directory.GetFileSystemEntries(to).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(from, "One.txt")));
        Assert.Throws<IOException>(() => IOTools.MoveFiles(from, to, clearDesDicFirst: false));

        IOTools.DeleteAllFiles(from, recursive: false);
        Assert.Equal(["sub"], Directory.GetFileSystemEntries(from).Select(Path.GetFileName));
        IOTools.DeleteAllFiles(from, recursive: true);
        Assert.Empty(Directory.GetFileSystemEntries(from));

        var missing = Path.Combine(storage.Root, "missing");
        IOTools.DeleteAllFiles(missing, true);
        Assert.False(IOTools.ExistSameNameFile(missing, "x"));
        IOTools.MoveFiles(missing, to, true);
        Assert.Equal(3, storage.Log.Entries.Count(e => e.Message == "Error, dir不存在：" + missing));
    }

    private static void MakePackage(string install, bool zipped, params (string Name, string Text)[] files)
    {
        var folder = Path.Combine(install, "ResEx");
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(folder, name), text);
        }
        if (zipped)
        {
            ZipFile.CreateFromDirectory(folder, Path.Combine(install, "ResEx.zip"));
            Directory.Delete(folder, recursive: true);
        }
    }
}
