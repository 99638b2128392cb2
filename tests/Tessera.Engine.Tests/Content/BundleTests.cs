using System.Buffers.Binary;
using System.Numerics;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Headless;

namespace Tessera.Engine.Tests.Content;

public sealed class BundleTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-bundle-").FullName;
    private readonly BundleManager manager = new();

    public void Dispose()
    {
        manager.UnloadAll(true);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void EveryKindOfEntryComesBackAsWritten()
    {
        var path = Write("every.aab", BundleFixtures.EveryKind().ToFile());
        var bundle = manager.LoadFromFile(path);

        Assert.Equal(["png", "raw", "quad", "mat", "tone", "music", "spin", "hero", "notes", "blob"], bundle.GetAllAssetNames());
        Assert.Equal(["st_hero.aab", "sm_hero.aab"], bundle.Dependencies);
        Assert.Equal(["sm_hero.aab", "st_hero.aab"], bundle.Find("hero", null)!.Dependencies);

        var png = bundle.LoadAsset<ImageData>("png")!;
        Assert.Equal((6, 4), (png.Width, png.Height));
        Assert.Equal(BundleFixtures.Checker(6, 4).Rgba, png.Rgba);
        Assert.Equal("png", png.Name);
        Assert.Equal(BundleFixtures.Checker(3, 5).Rgba, bundle.LoadAsset<ImageData>("raw")!.Rgba);

        var quad = bundle.LoadAsset<MeshData>("quad")!;
        var expected = BundleFixtures.Quad();
        Assert.Equal(expected.Positions, quad.Positions);
        Assert.Equal(expected.Normals, quad.Normals);
        Assert.Equal(expected.Uvs, quad.Uvs);
        Assert.Equal(expected.Colors, quad.Colors);
        Assert.Equal(expected.Indices, quad.Indices);

        var mat = bundle.LoadAsset<MaterialData>("mat")!;
        Assert.Equal(new Color32(10, 20, 30, 40), mat.Color);
        Assert.Equal("hero", mat.Textures["mainTex"]);
        Assert.Equal(0.5f, mat.Floats["cutoff"]);

        var tone = bundle.LoadAsset<AudioClipData>("tone")!;
        Assert.Equal((AudioFileFormat.Wav, 2, 22050, 2205L), (tone.Format, tone.Channels, tone.SampleRate, tone.SampleFrames));
        Assert.Equal(BundleFixtures.Wav(2, 22050, 2205), tone.EncodedBytes);
        var music = bundle.LoadAsset<AudioClipData>("music")!;
        Assert.Equal((AudioFileFormat.Ogg, 1, 44100), (music.Format, music.Channels, music.SampleRate));
        Assert.Equal(2.0, music.Length, 6);

        var spin = bundle.LoadAsset<AnimationClipData>("spin")!;
        Assert.True(spin.Loop);
        Assert.Equal(180f, spin.Curves.Single().Evaluate(1f), 3);
        Assert.Equal("OnHalf", spin.Events.Single().Function);

        var hero = bundle.LoadAsset<SceneObjectTemplate>("hero")!;
        Assert.Equal(new Vector3(1, 2, 3), hero.LocalPosition);
        Assert.Equal(Vector3.One, hero.LocalScale);
        Assert.Equal("hero", hero.Components.Single().Data!.Value.GetProperty("mesh").GetString());
        var body = hero.Children.Single();
        Assert.Equal(("body", 5, new Vector3(2, 2, 2)), (body.Name, body.Layer, body.LocalScale));

        Assert.Equal("勇者の剣", bundle.LoadAsset<TextData>("notes")!.Text);
        Assert.Equal([0, 1, 2, 255], bundle.LoadAsset<TextData>("blob")!.Bytes);
        Assert.Same(png, bundle.LoadAsset("png"));
        Assert.Null(bundle.LoadAsset("absent"));
        Assert.Equal(10, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void WritingIsDeterministicAndTheHeadChecksTheContainer()
    {
        var first = BundleFixtures.EveryKind().ToFile();
        var second = BundleFixtures.EveryKind().ToFile();
        Assert.Equal(first, second);

        var head = BundleHead.Read(first)!;
        Assert.False(head.IsZero);
        Assert.True(head.Matches(first.AsSpan(BundleFormat.HeadLength)));
        first[^1] ^= 1;
        Assert.False(head.Matches(first.AsSpan(BundleFormat.HeadLength)));
        Assert.True(BundleHead.Read(new byte[BundleFormat.HeadLength])!.IsZero);
        Assert.Null(BundleHead.Read(new byte[BundleFormat.HeadLength].Select((_, i) => (byte)i).ToArray()));
    }

    [Fact]
    public void TheHeadDecidesWhereTheContainerStarts()
    {
        var container = BundleFixtures.EveryKind().ToContainer();
        var plain = Write("plain.aab", container);
        var error = Assert.Throws<BundleFormatException>(() => manager.LoadFromFile(plain));
        Assert.Contains(plain, error.Message);
        Assert.Empty(manager.Loaded);

        var bundle = manager.LoadFromFile(plain, offset: 0);
        Assert.Equal(10, bundle.Entries.Count);
        bundle.Unload(true);

        var zeroHead = Write("zero.aab", [.. new byte[BundleFormat.HeadLength], .. container]);
        Assert.Equal(10, manager.LoadFromFile(zeroHead).Entries.Count);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenContainers()
    {
        // The base is one Text entry "xy" (payload "hello") that depends on "dep.aab"; see Base() below.
        return new()
        {
            { "empty", _ => [], "truncated" },
            { "cut in the header", c => c[..20], "truncated" },
            { "cut in the table", c => c[..45], "truncated" },
            { "cut in the data", c => c[..^1], "truncated" },
            { "trailing bytes", c => [.. c, 0], "trailing" },
            { "wrong magic", c => Set(c, 0, (byte)'X'), "not a bundle container" },
            { "newer version", c => SetU16(c, 4, 2), "version 2" },
            { "table past the end", c => SetU32(c, 16, 0x7FFFFFFF), "truncated" },
            { "absurd entry count", c => SetU32(c, 8, uint.MaxValue), "cannot hold" },
            { "entry longer than the data", c => SetU64(c, At(c) + 16, 6), "points outside" },
            { "entry offset overflows", c => SetU64(c, At(c) + 8, ulong.MaxValue), "points outside" },
            { "unknown type", c => Set(c, At(c) + 2, 99), "unknown type 99" },
            { "dependency out of range", c => SetU16(c, At(c) + 6, 3), "dependency 3" },
            { "name with a slash", c => Set(c, At(c), (byte)'/'), "path separator" },
            { "name that climbs", c => Set(Set(c, At(c), (byte)'.'), At(c) + 1, (byte)'.'), "directory" },
            { "name with NUL", c => Set(c, At(c) + 1, 0), "NUL" },
            { "name not UTF-8", c => Set(c, At(c), 0xFF), "UTF-8" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenContainers))]
    public void ABrokenContainerFailsWithItsFileAndCauseAndLeavesNothingOpen(string name, Func<byte[], byte[]> breakIt, string cause)
    {
        _ = name;
        var path = Write("broken.aab", [.. new byte[BundleFormat.HeadLength], .. breakIt(Base())]);
        var error = Assert.Throws<BundleFormatException>(() => manager.LoadFromFile(path));
        Assert.Equal(path, error.Path);
        Assert.Contains(cause, error.Cause);
        Assert.Empty(manager.Loaded);
        // The name is free again: a good file of the same name opens.
        Write("broken.aab", [.. new byte[BundleFormat.HeadLength], .. Base()]);
        Assert.Single(manager.LoadFromFile(path).Entries);
    }

    [Fact]
    public void OnlyTheEntriesAskedForAreRead()
    {
        var writer = new BundleWriter();
        writer.Add("good", BundleEntryType.Text, "fine"u8.ToArray());
        writer.Add("bad", BundleEntryType.Mesh, new byte[40]);
        var bytes = writer.ToFile();
        var bundle = manager.LoadFromFile(Write("lazy.aab", bytes));

        Assert.Equal("fine", bundle.LoadAsset<TextData>("good")!.Text);
        var error = Assert.Throws<BundleFormatException>(() => bundle.LoadAsset("bad"));
        Assert.Contains("entry \"bad\"", error.Cause);
        Assert.Throws<BundleFormatException>(() => bundle.LoadAllAssets());
    }

    [Fact]
    public void UnloadingWithOrWithoutObjects()
    {
        var path = Write("every.aab", BundleFixtures.EveryKind().ToFile());
        var bundle = manager.LoadFromFile(path);
        var kept = bundle.LoadAsset<ImageData>("png")!;
        Assert.Throws<BundleAlreadyLoadedException>(() => manager.LoadFromFile(path));

        bundle.Unload(false);
        Assert.False(kept.IsUnloaded);
        Assert.Empty(manager.Loaded);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("raw"));

        var again = manager.LoadFromFile(path);
        var dropped = again.LoadAsset<MeshData>("quad")!;
        int unloadedEvents = 0;
        dropped.Unloaded += _ => unloadedEvents++;
        again.Unload(true);
        again.Unload(true);
        Assert.True(dropped.IsUnloaded);
        Assert.Equal(1, unloadedEvents);
    }

    [Fact]
    public void AsynchronousOpenAndLoadCompleteOnTheMainThread()
    {
        using var host = new HeadlessHost();
        var path = Write("every.aab", BundleFixtures.EveryKind().ToFile());
        host.StepFrames(1);
        var open = host.Bundles.LoadFromFileAsync(path);
        int completedOn = -1;
        open.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        StepUntil(host, () => open.IsDone);
        Assert.Equal(host.MainThreadId, completedOn);
        Assert.Null(open.Error);
        var bundle = open.Bundle!;
        Assert.Same(bundle, host.Bundles.Find("every.aab"));

        var load = bundle.LoadAssetAsync("hero");
        var all = bundle.LoadAllAssetsAsync();
        StepUntil(host, () => load.IsDone && all.IsDone);
        Assert.IsType<SceneObjectTemplate>(load.Asset);
        Assert.Equal(10, all.AllAssets.Count);
        Assert.Same(load.Asset, all.AllAssets[7]);

        var missing = host.Bundles.LoadFromFileAsync(Path.Combine(dir, "missing.aab"));
        var twice = host.Bundles.LoadFromFileAsync(path);
        StepUntil(host, () => missing.IsDone && twice.IsDone);
        Assert.IsType<FileNotFoundException>(missing.Error);
        Assert.IsType<BundleAlreadyLoadedException>(twice.Error);
        Assert.Single(host.Bundles.Loaded);

        bundle.Unload(true);
        var late = bundle.LoadAssetAsync("png");
        StepUntil(host, () => late.IsDone);
        Assert.IsType<InvalidOperationException>(late.Error);
    }

    [Fact]
    public void DependenciesOpenFirstAndAFailureClosesWhatTheCallOpened()
    {
        WriteDepending("a.aab", "b.aab", "c.aab");
        WriteDepending("b.aab", "c.aab");
        WriteDepending("c.aab");
        var a = manager.LoadWithDependencies("a.aab", Resolve);
        Assert.Equal(["a.aab", "b.aab", "c.aab"], manager.Loaded.Select(b => b.Name).Order());
        a.Unload(true);

        // "c.aab" is already open from before and is reused, not reopened.
        WriteDepending("x.aab", "c.aab", "gone.aab");
        var missing = Assert.Throws<BundleDependencyException>(() => manager.LoadWithDependencies("x.aab", Resolve));
        Assert.Equal(["x.aab", "gone.aab"], missing.Chain);
        Assert.Equal(["b.aab", "c.aab"], manager.Loaded.Select(b => b.Name).Order());

        WriteDepending("p.aab", "q.aab");
        WriteDepending("q.aab", "r.aab");
        WriteDepending("r.aab", "p.aab");
        var loop = Assert.Throws<BundleDependencyException>(() => manager.LoadWithDependencies("p.aab", Resolve));
        Assert.Equal(["p.aab", "q.aab", "r.aab", "p.aab"], loop.Chain);
        Assert.Contains("loop", loop.Message);
        Assert.Equal(["b.aab", "c.aab"], manager.Loaded.Select(b => b.Name).Order());

        Write("broken.aab", [1, 2, 3]);
        WriteDepending("y.aab", "broken.aab");
        var broken = Assert.Throws<BundleDependencyException>(() => manager.LoadWithDependencies("y.aab", Resolve));
        Assert.IsType<BundleFormatException>(broken.InnerException);
        Assert.Equal(["b.aab", "c.aab"], manager.Loaded.Select(b => b.Name).Order());
    }

    [Fact]
    public void RegisteredDecodersReadTheirTypesAndTheirFailuresNameTheEntry()
    {
        var writer = new BundleWriter();
        writer.Add("login", BundleEntryType.UiPackage, "<package/>"u8.ToArray());
        writer.Add("broken", BundleEntryType.SkeletonData, "{"u8.ToArray());
        writer.Add("notes", BundleEntryType.Text, "x"u8.ToArray());
        var path = Write("fui_login.aab", writer.ToFile());
        var before = manager.LoadFromFile(path);
        Assert.IsType<TextData>(before.LoadAsset("login"));
        before.Unload(true);

        manager.RegisterDecoder(BundleEntryType.UiPackage, (entry, bytes) => new MaterialData { Shader = entry.Name + ":" + bytes.Length });
        manager.RegisterDecoder(BundleEntryType.SkeletonData, (_, _) => throw new FormatException("bad skeleton"));
        var bundle = manager.LoadFromFile(path);
        Assert.Equal("login:10", bundle.LoadAsset<MaterialData>("login")!.Shader);
        var error = Assert.Throws<BundleFormatException>(() => bundle.LoadAsset("broken"));
        Assert.Contains("entry \"broken\"", error.Message);
        Assert.Contains("bad skeleton", error.Message);
        Assert.IsType<TextData>(bundle.LoadAsset("notes"));
    }

    [Fact]
    public void NullListsInStoredJsonComeBackEmpty()
    {
        var writer = new BundleWriter();
        writer.Add("t", BundleEntryType.Template, "{\"components\":[null],\"children\":[{\"children\":null,\"name\":null}]}"u8.ToArray());
        writer.Add("a", BundleEntryType.AnimationClip, "{\"curves\":[{\"keys\":null}],\"events\":null}"u8.ToArray());
        writer.Add("m", BundleEntryType.Material, "{\"textures\":null}"u8.ToArray());
        var bundle = manager.LoadFromFile(Write("nulls.aab", writer.ToFile()));

        var template = bundle.LoadAsset<SceneObjectTemplate>("t")!;
        Assert.Empty(template.Components);
        Assert.Equal(2, template.DescendantsAndSelf().Count());
        Assert.Equal("", template.Children.Single().Name);
        Assert.Equal(0f, bundle.LoadAsset<AnimationClipData>("a")!.Curves.Single().Evaluate(1));
        Assert.Empty(bundle.LoadAsset<MaterialData>("m")!.Textures);
    }

    [Fact]
    public void TheWriterRefusesNamesThatWouldEscapeAFolder()
    {
        var writer = new BundleWriter();
        foreach (var bad in new[] { "", "..", "a/b", "a\\b", "/etc", "a\0" })
        {
            Assert.Throws<ArgumentException>(() => writer.Add(bad, BundleEntryType.Text, []));
            Assert.Throws<ArgumentException>(() => writer.Add("ok", BundleEntryType.Text, [], [bad]));
        }
        writer.Add("same", BundleEntryType.Text, []);
        writer.Add("same", BundleEntryType.Binary, []);
        Assert.Throws<ArgumentException>(() => writer.Add("same", BundleEntryType.Text, []));
    }

    private string? Resolve(string name)
    {
        var path = Path.Combine(dir, name);
        return File.Exists(path) ? path : null;
    }

    private void WriteDepending(string name, params string[] dependencies)
    {
        var writer = new BundleWriter();
        writer.Add("main", BundleEntryType.Text, "x"u8.ToArray(), dependencies);
        Write(name, writer.ToFile());
    }

    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // The worker's speed only changes how many frames pass, never what the test sees at the end.
        for (int i = 0; i < 10_000 && !done(); i++)
        {
            host.StepFrames(1);
            Thread.Yield();
        }
        Assert.True(done(), "the request did not complete");
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Base()
    {
        var writer = new BundleWriter();
        writer.Add("xy", BundleEntryType.Text, "hello"u8.ToArray(), ["dep.aab"]);
        return writer.ToContainer();
    }

    // Where the entry's name starts in the base container; type, dependency index, offset and length follow it.
    private static int At(byte[] container) => container.AsSpan().IndexOf("xy"u8);

    private static byte[] Set(byte[] c, int at, byte value)
    {
        var copy = c.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] SetU16(byte[] c, int at, ushort value)
    {
        var copy = c.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] SetU32(byte[] c, int at, uint value)
    {
        var copy = c.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] SetU64(byte[] c, int at, ulong value)
    {
        var copy = c.ToArray();
        BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
