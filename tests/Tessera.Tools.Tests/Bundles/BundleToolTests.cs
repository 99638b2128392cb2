using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;

namespace Tessera.Tools.Tests.Bundles;

public sealed class BundleToolTests : IDisposable
{
    private static readonly string[] SampleBundles = ["m_hero.aab", "sm_hero.aab", "snd_chime.aab", "snd_click.aab", "st_hero.aab"];
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-tool-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheSampleBuildsIntoByteIdenticalBundlesWhereverItLies()
    {
        var sample = FindSample();
        var copy = Path.Combine(dir, "elsewhere", "sample");
        CopyTree(sample, copy);
        var (first, second, third) = (Path.Combine(dir, "a"), Path.Combine(dir, "b"), Path.Combine(dir, "c"));

        Assert.Equal(0, Run(out var output, "bundle", "build", sample, first));
        Assert.Equal(0, Run(out _, "bundle", "build", sample, second));
        // Later timestamps and another location of the sources change nothing.
        foreach (var file in Directory.GetFiles(copy, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(1));
        }
        Assert.Equal(0, Run(out _, "bundle", "build", copy, third));

        // The sample grows with every part of the client: every bundle it builds must come out the same each time.
        var built = Directory.GetFiles(first).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();
        Assert.Subset(built.ToHashSet(), SampleBundles.ToHashSet());
        foreach (var name in built)
        {
            var bytes = File.ReadAllBytes(Path.Combine(first, name));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(second, name)));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(third, name)));
            Assert.Contains($"{name} ({bytes.Length} bytes, md5 {Tessera.Tools.Bundles.BundleBuilder.Md5(bytes)})", output);
        }

        var manager = new BundleManager();
        var model = manager.LoadWithDependencies("m_hero.aab", n => Path.Combine(first, n));
        Assert.Equal(["st_hero.aab", "sm_hero.aab"], model.Dependencies);
        Assert.Equal("body", model.LoadAsset<SceneObjectTemplate>("hero")!.Children.Single().Name);
        Assert.Equal("hero", model.LoadAsset<MaterialData>("hero")!.Textures["mainTex"]);
        Assert.Equal(64, manager.Find("st_hero.aab")!.LoadAsset<ImageData>("hero")!.Width);
        Assert.Equal(8, manager.Find("sm_hero.aab")!.LoadAsset<MeshData>("hero")!.Indices.Length / 3);
        manager.UnloadAll(true);
    }

    [Fact]
    public void ExtractingAndRebuildingTheSampleGivesTheSameBytes()
    {
        var built = Path.Combine(dir, "built");
        Assert.Equal(0, Run(out _, "bundle", "build", FindSample(), built));
        foreach (var name in SampleBundles)
        {
            var original = Path.Combine(built, name);
            var extracted = Path.Combine(dir, "x-" + name);
            Assert.Equal(0, Run(out var listing, "bundle", "extract", original, extracted));
            Assert.Contains("bundle.json", listing);
            var rebuilt = Path.Combine(dir, "r-" + name);
            Assert.Equal(0, Run(out _, "bundle", "build", extracted, rebuilt));
            Assert.Equal(File.ReadAllBytes(original), File.ReadAllBytes(rebuilt));
        }
        Assert.True(File.Exists(Path.Combine(dir, "x-st_hero.aab", "hero.png")));
        Assert.True(File.Exists(Path.Combine(dir, "x-sm_hero.aab", "hero.obj")));
        Assert.True(File.Exists(Path.Combine(dir, "x-snd_click.aab", "click.wav")));
        Assert.True(File.Exists(Path.Combine(dir, "x-snd_chime.aab", "chime.ogg")));
    }

    [Fact]
    public void ListAndHeadShowAndCheckWhatIsInside()
    {
        var built = Path.Combine(dir, "built");
        Assert.Equal(0, Run(out _, "bundle", "build", FindSample(), built));
        var model = Path.Combine(built, "m_hero.aab");
        Assert.Equal(0, Run(out var list, "bundle", "list", model));
        Assert.Contains("2 entries", list);
        Assert.Contains("depends on: st_hero.aab, sm_hero.aab", list);
        Assert.Matches(@"hero\s+template\s+0\s+\d+\s+st_hero.aab, sm_hero.aab", list);

        Assert.Equal(0, Run(out var head, "bundle", "head", model, "--check"));
        Assert.Contains("matches", head);

        // A changed container no longer matches its head; writing the head again makes it whole.
        var bytes = File.ReadAllBytes(model);
        bytes[^1] ^= 0x20;
        File.WriteAllBytes(model, bytes);
        Assert.Equal(1, Run(out head, "bundle", "head", model, "--check"));
        Assert.Contains("DOES NOT MATCH", head);
        Assert.Equal(0, Run(out _, "bundle", "head", model, "--write"));
        Assert.Equal(0, Run(out _, "bundle", "head", model, "--check"));

        // A plain container gets a head put in front; one that is not a bundle is refused and left alone.
        var plain = Path.Combine(dir, "plain.aab");
        File.WriteAllBytes(plain, File.ReadAllBytes(model)[217..]);
        Assert.NotEqual(0, Run(out _, "bundle", "list", plain));
        Assert.Equal(0, Run(out _, "bundle", "list", plain, "--offset", "0"));
        Assert.Equal(0, Run(out _, "bundle", "head", plain, "--add"));
        Assert.Equal(File.ReadAllBytes(model), File.ReadAllBytes(plain));
        var junk = Path.Combine(dir, "junk.aab");
        File.WriteAllText(junk, "not a bundle");
        Assert.Equal(1, Run(out _, "bundle", "head", junk, "--add"));
        Assert.Equal("not a bundle", File.ReadAllText(junk));
    }

    public static TheoryData<string, string, string> BadSources => new()
    {
        // manifest text, a file written beside it ("name=content" or ""), expected fragment of the error
        { "{ not json", "", "not a valid manifest" },
        { """{"objects":[{"name":"x","type":"sprite","source":"a"}]}""", "", "unknown type \"sprite\"" },
        { """{"objects":[{"name":"x","type":"texture","source":"missing.png"}]}""", "", "missing.png" },
        { """{"objects":[{"name":"x","type":"texture","source":"bad.png"}]}""", "bad.png=GIF89a", "not a PNG" },
        { """{"objects":[{"name":"x","type":"audio","source":"bad.wav"}]}""", "bad.wav=RIFF....WAVEjunk", "no usable format chunk" },
        { """{"objects":[{"name":"x","type":"mesh","source":"bad.obj"}]}""", "bad.obj=v 0 0 0\nf 1 2 3", "index 2 is outside" },
        { """{"objects":[{"name":"x","type":"mesh","source":"m.ply"}]}""", "m.ply=ply", "not .ply" },
        { """{"objects":[{"name":"../x","type":"text","source":"t.txt"}]}""", "t.txt=hi", "path separator" },
        { """{"objects":[{"name":"x","type":"text","source":"t.txt"},{"name":"x","type":"text","source":"t.txt"}]}""", "t.txt=hi", "added already" },
        { """{"objects":[{"name":"x","type":"material","inline":{"color":"red"}}]}""", "", "not a valid MaterialData" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourcesFailWithTheFileAndTheCause(string manifest, string besideFile, string cause)
    {
        var source = Path.Combine(dir, "src");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "bundle.json"), manifest);
        if (besideFile.Length > 0)
        {
            var (name, content) = (besideFile[..besideFile.IndexOf('=')], besideFile[(besideFile.IndexOf('=') + 1)..]);
            File.WriteAllText(Path.Combine(source, name), content);
        }
        var output = Path.Combine(dir, "out.aab");
        var error = new StringWriter();
        Assert.Equal(1, ToolCommandLine.Run(["bundle", "build", source, output], new StringWriter(), error));
        Assert.Contains(cause, error.ToString());
        Assert.StartsWith("error: " + Path.Combine(dir, "src"), error.ToString());
        Assert.False(File.Exists(output));
    }

    private static int Run(out string output, params string[] args)
    {
        var writer = new StringWriter();
        var error = new StringWriter();
        int code = ToolCommandLine.Run(args, writer, error);
        output = writer + error.ToString();
        return code;
    }

    internal static string FindSample()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content", "sample");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/sample was not found above the test folder");
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
