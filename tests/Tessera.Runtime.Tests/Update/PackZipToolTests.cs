using Microsoft.Extensions.Time.Testing;
using Tessera.Runtime.Update;

namespace Tessera.Runtime.Tests.Update;

public sealed class PackZipToolTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-pack-").FullName;
    private readonly FakeTimeProvider time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly RuntimeFixture fixture = new();

    public void Dispose()
    {
        fixture.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private string Staging(params (string Name, string Text)[] files)
    {
        string staging = Path.Combine(root, "staging");
        Directory.CreateDirectory(staging);
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(staging, name), text);
        }
        return staging;
    }

    [Fact]
    public void TwoFilesBecomeOneCombinedFileNamedForTheTime()
    {
        string staging = Staging(("b.txt", "bee"), ("a.aab", "ay"));
        Directory.CreateDirectory(Path.Combine(staging, "sub"));
        File.WriteAllText(Path.Combine(staging, "sub", "skipped"), "x");
        string output = Path.Combine(root, "zips");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "stale.zip"), "old");

        string? written = PackZipTool.ZipFiles(staging, output, time);

        Assert.Equal(Path.Combine(output, "a_" + time.GetUtcNow().ToUnixTimeSeconds() + ".zip"), written);
        Assert.Equal([Path.GetFileName(written)], Directory.GetFiles(output).Select(Path.GetFileName));
        var records = new ResFileCombo(File.ReadAllBytes(written!)).ReadAllFile();
        Assert.Equal([("a.aab", "ay"), ("b.txt", "bee")], records.Select(r => (r.name, System.Text.Encoding.UTF8.GetString(r.data))));
    }

    [Fact]
    public void AFolderWithoutBytesWritesNothingButEmptiesTheOutput()
    {
        string staging = Staging(("empty", ""));
        string output = Path.Combine(root, "zips");
        Directory.CreateDirectory(Path.Combine(output, "old"));
        Assert.Null(PackZipTool.ZipFiles(staging, output, time));
        Assert.Empty(Directory.GetFileSystemEntries(output));
        Assert.Null(PackZipTool.ZipFiles(staging, Path.Combine(root, "fresh"), time));
        Assert.True(Directory.Exists(Path.Combine(root, "fresh")));
    }

    [Fact]
    public void AnOutputInsideTheStagingFolderPacksOnlyTheStagedFiles()
    {
        string staging = Staging(("one", "1"));
        string output = Path.Combine(staging, "out");
        PackZipTool.ZipFiles(staging, output, time);
        var written = PackZipTool.ZipFiles(staging, output, time);
        Assert.Equal(["one"], new ResFileCombo(File.ReadAllBytes(written!)).ReadAllFile().Select(r => r.name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("/..")]
    public void TheStagingFolderOrAParentIsRefusedAsOutput(string suffix)
    {
        string staging = Staging(("keep", "k"));
        Assert.Throws<ArgumentException>(() => PackZipTool.ZipFiles(staging, staging + suffix, time));
        Assert.Equal("k", File.ReadAllText(Path.Combine(staging, "keep")));
    }
}
