using Tessera.Engine.Audio;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.SoundEvents;

namespace Tessera.Tools.Tests.Bundles;

/// <summary>"soundbank" objects of a manifest: the bank and its clips built into one bundle, and bad banks refused.</summary>
public sealed class SoundBankBuildTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-bank-").FullName;

    public SoundBankBuildTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "clips"));
        File.WriteAllBytes(Path.Combine(dir, "clips", "tick.wav"), AudioClip.CreateTone("tick", 880, 0.1f, 8000).Data);
        File.WriteAllBytes(Path.Combine(dir, "clips", "tock.wav"), AudioClip.CreateTone("tock", 660, 0.1f, 8000).Data);
        File.WriteAllText(Path.Combine(dir, "clips", "noise.wav"), "not a sound");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Manifest(string bankJson, string manifestName = "bank_ui_bank.bundle.json", string bankName = "UI_Bank")
    {
        File.WriteAllText(Path.Combine(dir, bankName + ".bank.json"), bankJson);
        var manifest = Path.Combine(dir, manifestName);
        File.WriteAllText(manifest, $$"""{ "objects": [ { "name": "{{bankName}}", "type": "soundbank", "source": "{{bankName}}.bank.json" } ] }""");
        return manifest;
    }

    private static int Run(out string output, params string[] args)
    {
        var writer = new StringWriter();
        int code = ToolCommandLine.Run(args, writer, writer);
        output = writer.ToString();
        return code;
    }

    [Fact]
    public void A_bank_builds_into_its_entry_and_its_clips_the_same_bytes_every_time()
    {
        var manifest = Manifest("""
            { "events": [
              { "path": "event:/tick", "clips": ["clips/tick.wav", "clips/tock.wav"], "pick": "inTurn" },
              { "path": "event:/tock", "clips": ["clips/tock.wav"], "volume": 0.5 }
            ] }
            """);
        Assert.Equal(0, Run(out var output, "bundle", "build", manifest, Path.Combine(dir, "a.aab")));
        Assert.Equal(0, Run(out _, "bundle", "build", manifest, Path.Combine(dir, "b.aab")));
        var bytes = File.ReadAllBytes(Path.Combine(dir, "a.aab"));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, "b.aab")));

        var bundle = new BundleManager().LoadFromFile(Path.Combine(dir, "a.aab"), BundleFormat.HeadLength);
        Assert.Equal(["UI_Bank", "tick", "tock"], bundle.Entries.Select(e => e.Name));
        Assert.Equal([BundleEntryType.Text, BundleEntryType.AudioClip, BundleEntryType.AudioClip], bundle.Entries.Select(e => e.Type));
        var bank = SoundBank.Parse("UI_Bank", bundle.LoadAsset<TextData>("UI_Bank")!.Bytes, "built");
        Assert.Equal(["tick", "tock"], bank.Find("event:/tick")!.Clips);
        Assert.Equal(0.1f, bundle.LoadAsset<AudioClipData>("tick")!.SampleFrames / 8000f, 3);
    }

    [Theory]
    [InlineData("""{ "events": [ { "path": "event:/a", "clips": ["clips/gone.wav"] } ] }""", "event 'event:/a': clip 'clips/gone.wav' cannot be read")]
    [InlineData("""{ "events": [ { "path": "event:/a", "clips": ["clips/noise.wav"] } ] }""", "event 'event:/a': clip 'clips/noise.wav' is not a sound")]
    [InlineData("""{ "events": [ { "path": "event:/a", "clips": ["clips/tick.wav"] }, { "path": "event:/a", "clips": ["clips/tick.wav"] } ] }""", "event 'event:/a': the path is used by another event")]
    [InlineData("""{ "events": [ { "path": "event:/a", "clips": ["clips/tick.wav"], "spatial": { "minDistance": 9, "maxDistance": 2 } } ] }""", "event 'event:/a': the distances 9..2")]
    [InlineData("""{ "events": [ { "path": "event:/a", "clips": ["clips/tick.wav"], "volume": NaN } ] }""", "not valid JSON")]
    public void A_bad_bank_fails_the_build_naming_its_file_and_event(string bankJson, string cause)
    {
        var manifest = Manifest(bankJson);
        var target = Path.Combine(dir, "out.aab");
        Assert.NotEqual(0, Run(out var output, "bundle", "build", manifest, target));
        Assert.Contains("UI_Bank.bank.json", output);
        Assert.Contains(cause, output);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_bank_must_be_built_into_the_bundle_the_runtime_opens()
    {
        var manifest = Manifest("""{ "events": [ { "path": "event:/a", "clips": ["clips/tick.wav"] } ] }""", manifestName: "sounds.bundle.json");
        Assert.NotEqual(0, Run(out var output, "bundle", "build", manifest, Path.Combine(dir, "out.aab")));
        Assert.Contains("bank_ui_bank.bundle.json", output);
    }
}
