using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;

namespace Tessera.Tools.Tests.Bundles;

/// <summary>Extract and head over bundles a hostile source could send: empty, huge and oddly named entries.</summary>
public sealed class HostileBundleTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-hostile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Bundle(string name, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter();
        fill(writer);
        var path = Path.Combine(dir, name);
        writer.WriteFile(path);
        return path;
    }

    private static int Run(out string output, params string[] args)
    {
        var writer = new StringWriter();
        int code = ToolCommandLine.Run(args, writer, writer);
        output = writer.ToString();
        return code;
    }

    public static TheoryData<string, Action<BundleWriter>, string> Unextractable => new()
    {
        { "an empty audio entry", w => { w.Add("notes", BundleEntryType.Text, "fine"u8.ToArray()); w.Add("hush", BundleEntryType.AudioClip, []); }, "entry \"hush\" cannot be extracted: an audio entry of 0 bytes is shorter than its 4-byte prefix" },
        { "a three-byte audio entry", w => w.Add("hush", BundleEntryType.AudioClip, [1, 2, 3]), "an audio entry of 3 bytes" },
        { "a raw texture cut short", w => { w.Add("notes", BundleEntryType.Text, "fine"u8.ToArray()); w.Add("cut", BundleEntryType.Texture, [1, 0, 0, 0, 9]); }, "raw texture entry shorter than its 12-byte header" },
    };

    [Theory]
    [MemberData(nameof(Unextractable))]
    public void AnEntryThatCannotBeExtractedFailsNamingTheBundleAndLeavesNothingBehind(string what, Action<BundleWriter> fill, string said)
    {
        var bundle = Bundle("bad.aab", fill);
        var output = Path.Combine(dir, "out");
        Assert.Equal(1, Run(out var text, "bundle", "extract", bundle, output));
        Assert.Contains(bundle, text);
        Assert.Contains(said, text);
        Assert.False(Directory.Exists(output), what + ": output was made");
        Assert.Equal(["bad.aab"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));

        // Into a folder that exists, a failure leaves what was there as it was.
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "notes.txt"), "mine");
        Assert.Equal(1, Run(out _, "bundle", "extract", bundle, output));
        Assert.Equal(["notes.txt"], Directory.GetFiles(output).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(output, "notes.txt")));
    }

    [Theory]
    [InlineData(255)]
    [InlineData(4000)]
    public void AnEntryNameTooLongForAFileNameIsShortenedAndKeptInTheManifest(int length)
    {
        var name = new string('n', length - 1) + "é";
        var bundle = Bundle("long.aab", w => w.Add(name, BundleEntryType.Text, "body"u8.ToArray()));
        var output = Path.Combine(dir, "out");
        Assert.Equal(0, Run(out var text, "bundle", "extract", bundle, output));
        var file = Assert.Single(Directory.GetFiles(output, "*.txt"));
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(file)) <= 200, file);
        Assert.Equal("body", File.ReadAllText(file));
        using (var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(output, "bundle.json"))))
        {
            Assert.Equal(name, manifest.RootElement.GetProperty("objects")[0].GetProperty("name").GetString());
        }

        var rebuilt = Path.Combine(dir, "rebuilt.aab");
        Assert.Equal(0, Run(out text, "bundle", "build", output, rebuilt));
        var again = new BundleManager().LoadFromFile(rebuilt);
        Assert.Equal(name, Assert.Single(again.Entries).Name);
        again.Unload(true);
    }

    [Fact]
    public void ALargeEntryIsStreamedOutWithoutHoldingIt()
    {
        const int size = 160 << 20;
        var body = new byte[size];
        new Random(5).NextBytes(body.AsSpan(0, 4096));
        var bundle = Bundle("big.aab", w => w.Add("blob", BundleEntryType.Text, body));
        body = null!;
        var output = Path.Combine(dir, "out");
        var (code, text, peakKb) = ChildRun.Tool("bundle", "extract", bundle, output);
        Assert.True(code == 0, text);
        Assert.Equal(size, new FileInfo(Path.Combine(output, "blob.txt")).Length);
        Assert.True(peakKb < 130_000, $"extracting a {size >> 20} MiB entry peaked at {peakKb} kB");
    }

    [Theory]
    [InlineData(2L << 30)]
    [InlineData((2L << 30) + 1000)]
    public void HeadCheckOfAFileOfTwoGibibytesOrMoreNamesItWithFlatMemory(long length)
    {
        // Sparse: a valid head-less file of that length costs no disk; its zero head skips straight to the container.
        var path = Path.Combine(dir, "huge.aab");
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        {
            file.SetLength(length);
        }
        var (code, text, peakKb) = ChildRun.Tool("bundle", "head", path, "--check");
        Assert.Equal(1, code);
        Assert.Contains(path, text);
        Assert.Contains("zero head", text);
        Assert.DoesNotContain("Unhandled", text);
        Assert.True(peakKb < 130_000, $"peak {peakKb} kB");
    }

    [Theory]
    [InlineData("../../../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/../../outside.txt")]
    public void BuildRefusesASourceOutsideTheManifestsFolder(string source)
    {
        var content = Directory.CreateDirectory(Path.Combine(dir, "content", "texts")).FullName;
        File.WriteAllText(Path.Combine(dir, "content", "outside.txt"), "not for shipping");
        var manifest = Path.Combine(content, "t_notes.bundle.json");
        File.WriteAllText(manifest, $$"""{ "objects": [ { "name": "notes", "type": "text", "source": "{{source}}" } ] }""");
        var output = Path.Combine(dir, "t_notes.aab");
        Assert.Equal(1, Run(out var text, "bundle", "build", manifest, output));
        Assert.Contains(manifest, text);
        Assert.Contains($"source '{source}' lies outside the manifest's folder", text);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void BuildRefusesAnImageAnnouncingMoreThanTheLimit()
    {
        var content = Directory.CreateDirectory(Path.Combine(dir, "content")).FullName;
        var png = new byte[4096];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x40, 0, 0, 0, 0x40, 0, 8, 6];
        signature.CopyTo(png, 0);
        File.WriteAllBytes(Path.Combine(content, "huge.png"), png);
        var manifest = Path.Combine(content, "st_huge.bundle.json");
        File.WriteAllText(manifest, """{ "objects": [ { "name": "huge", "type": "texture", "source": "huge.png" } ] }""");
        Assert.Equal(1, Run(out var text, "bundle", "build", manifest, Path.Combine(dir, "st_huge.aab")));
        Assert.Contains("16384x16384 pixels, more than the limit of 8192x8192", text);
    }
}
