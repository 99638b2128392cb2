using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Video;
using Tessera.Tests.Shared;

namespace Tessera.Tools.Tests.Bundles;

/// <summary>"video" objects of a manifest: the header ffprobe reads stored with the file, and clips it cannot use refused.</summary>
public sealed class VideoBuildTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-video-build-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private int Build(byte[] clip, out string output, string extra = "")
    {
        File.WriteAllBytes(Path.Combine(dir, "clip.mp4"), clip);
        var manifest = Path.Combine(dir, "mov_intro.bundle.json");
        File.WriteAllText(manifest, $$"""{ "objects": [ { "name": "intro", "type": "video", "source": "clip.mp4"{{extra}} } ] }""");
        var writer = new StringWriter();
        int code = ToolCommandLine.Run(["bundle", "build", manifest, Path.Combine(dir, "mov_intro.aab")], writer, writer);
        output = writer.ToString();
        return code;
    }

    [Fact]
    public void A_clip_is_stored_with_its_size_rate_frames_length_and_sound()
    {
        Assert.Equal(0, Build(VideoFixtures.RedThenBlue, out _));
        var bundle = new BundleManager().LoadFromFile(Path.Combine(dir, "mov_intro.aab"));
        Assert.Equal(BundleEntryType.VideoClip, bundle.Entries.Single().Type);
        var clip = bundle.LoadAsset<VideoClip>("intro")!;
        Assert.Equal((64, 48, 10.0, 20L, true, 48000, 1), (clip.Width, clip.Height, clip.FrameRate, clip.FrameCount, clip.Header.HasAudio, clip.Header.AudioSampleRate, clip.Header.AudioChannels));
        Assert.Equal(2.0, clip.Length, 1);
        Assert.Equal(VideoFixtures.RedThenBlue, clip.FileBytes);
    }

    [Fact]
    public void An_extracted_video_bundle_builds_again_into_the_same_bytes()
    {
        Assert.Equal(0, Build(VideoFixtures.RedThenBlue, out _));
        var original = File.ReadAllBytes(Path.Combine(dir, "mov_intro.aab"));
        var extracted = Path.Combine(dir, "extracted");
        var writer = new StringWriter();
        Assert.Equal(0, ToolCommandLine.Run(["bundle", "extract", Path.Combine(dir, "mov_intro.aab"), extracted], writer, writer));
        Assert.Equal(VideoFixtures.RedThenBlue, File.ReadAllBytes(Path.Combine(extracted, "intro.video")));
        Assert.Equal(0, ToolCommandLine.Run(["bundle", "build", extracted, Path.Combine(dir, "again.aab")], writer, writer));
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(dir, "again.aab")));
    }

    public static TheoryData<string, Func<byte[]>, string, string> BrokenClips => new()
    {
        { "not a video", () => "hello"u8.ToArray(), "", "not a readable video" },
        { "empty file", () => [], "", "not a readable video" },
        { "sound only", () => VideoFixtures.SoundOnly, "", "no video stream" },
        { "larger than allowed", () => VideoFixtures.RedThenBlue, ", \"maxSide\": 32", "the picture is 64x48; each side must be 1..32" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_clip_the_runtime_cannot_play_fails_the_build_naming_the_file(string what, Func<byte[]> clip, string extra, string cause)
    {
        Assert.NotEqual(0, Build(clip(), out var output, extra));
        Assert.Contains("clip.mp4", output);
        Assert.Contains(cause, output);
        Assert.False(File.Exists(Path.Combine(dir, "mov_intro.aab")), what);
    }
}
