using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Platform;
using Tessera.Engine.Video;
using Tessera.Tests.Shared;

namespace Tessera.Engine.Tests.Video;

/// <summary>The player over real ffmpeg runs, on the manual clock: the due frame exactly, the end, loops, sound and broken clips.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();
    private readonly List<string> events = new();

    public VideoPlayerTests() => host.Log.AddSink(log);

    public void Dispose() => host.Dispose();

    private VideoPlayer Player(VideoClip clip, bool loop = false)
    {
        var player = host.CreateObject("VideoPlayer").AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.IsLooping = loop;
        player.TargetTexture = new RenderTexture(clip.Width, clip.Height);
        player.Prepared += _ => events.Add("prepared");
        player.LoopPointReached += p => events.Add("loop at " + p.Frame);
        player.ErrorReceived += (_, cause) => events.Add("error: " + cause);
        return player;
    }

    private static string Colour(VideoPlayer player)
    {
        var rgba = player.Texture!.Image.Rgba;
        int i = (VideoFixtures.Height / 2 * VideoFixtures.Width + VideoFixtures.Width / 2) * 4;
        var (r, g, b) = (rgba[i], rgba[i + 1], rgba[i + 2]);
        return r > 200 && g < 60 && b < 60 ? "red" : b > 200 && r < 60 && g < 60 ? "blue" : $"({r},{g},{b})";
    }

    [Fact]
    public void Red_shows_until_the_due_frame_of_blue_and_the_end_stops_a_clip_that_does_not_loop()
    {
        var player = Player(VideoFixtures.Clip());
        player.Play();
        host.StepFrames(1);
        Assert.Equal(["prepared"], events);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, player.Frame);
        Assert.Equal("red", Colour(player));

        host.StepFrames(39); // 39 x 25 ms after the first frame: 0.975 s, frame 9
        Assert.Equal(9, player.Frame);
        Assert.Equal("red", Colour(player));
        host.StepFrames(1); // 1.0 s: frame 10, the first blue one
        Assert.Equal(10, player.Frame);
        Assert.Equal("blue", Colour(player));

        var ids = player.ProcessIds;
        Assert.NotEmpty(ids);
        host.StepFrames(41);
        Assert.Equal(["prepared", "loop at 19"], events);
        Assert.False(player.IsPlaying);
        Assert.Empty(player.ProcessIds);
        Assert.All(ids, id => Assert.False(VideoFixtures.IsRunning(id)));
        Assert.Equal("blue", Colour(player)); // the last frame stays
    }

    [Fact]
    public void The_frame_reaches_a_wider_target_by_blits_between_black_bars_without_a_camera_of_its_own()
    {
        var player = Player(VideoFixtures.Clip());
        player.TargetTexture = new RenderTexture(VideoFixtures.Width * 2, VideoFixtures.Height, name: "screen of the video");
        player.Play();
        host.StepFrames(2);

        var frame = host.HeadlessBackend.LastFrame;
        Assert.Empty(frame.Passes);
        int w = VideoFixtures.Width, h = VideoFixtures.Height;
        Assert.Equal(
            [("white", new System.Drawing.Rectangle(0, 0, 2 * w, h), "video bars"), (player.Texture!.Name, new System.Drawing.Rectangle(w / 2, 0, w, h), "copy")],
            frame.Blits.Select(b => (b.Source, b.Rect, b.Material)));
        Assert.All(frame.Blits, b => Assert.Equal("screen of the video", b.Destination));
    }

    [Fact]
    public void A_looping_clip_reports_every_end_and_starts_red_again()
    {
        var player = Player(VideoFixtures.Clip(), loop: true);
        player.Play();
        host.StepFrames(1 + 80); // two seconds after the first frame: the end
        Assert.Equal(["prepared", "loop at 19"], events.Take(2));
        host.StepFrames(2);
        Assert.True(player.IsPlaying);
        Assert.Equal("red", Colour(player));
        host.StepFrames(80);
        Assert.Equal(2, events.Count(e => e.StartsWith("loop", StringComparison.Ordinal)));
        player.Stop();
        Assert.Empty(player.ProcessIds);
    }

    [Fact]
    public void The_sound_goes_to_a_streamed_voice_while_playing()
    {
        var player = Player(VideoFixtures.Clip());
        player.Play();
        host.StepFrames(41);
        var stream = host.HeadlessBackend.AudioDevice.Streams.Single();
        Assert.True(stream.IsPlaying);
        Assert.True(stream.FramesWritten > 0);
        Assert.Contains(stream.Samples, s => Math.Abs((int)s) > 3000);
        player.Pause();
        Assert.False(stream.IsPlaying);
        player.Stop();
        Assert.True(stream.IsDisposed);
    }

    [Fact]
    public void Pause_holds_the_frame_and_time_restarts_from_where_it_is_set()
    {
        var player = Player(VideoFixtures.Clip());
        player.Play();
        host.StepFrames(11);
        player.Pause();
        long frame = player.Frame;
        host.StepFrames(20);
        Assert.Equal(frame, player.Frame);
        player.Time = 1.5;
        player.Play();
        host.StepFrames(2);
        Assert.Equal("blue", Colour(player));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_clip_is_read_from_a_private_copy_that_goes_with_the_player()
    {
        // Asked of the player itself: other tests beside this one make copies of their own in the same folder.
        var player = Player(VideoFixtures.Clip());
        player.Prepare();
        var copy = player.TemporaryFile;
        Assert.NotNull(copy);
        Assert.StartsWith(Path.GetTempPath(), copy);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        host.Destroy(player.SceneObject);
        host.StepFrames(1);
        Assert.False(File.Exists(copy));
    }

    public static TheoryData<string, Func<byte[]>, VideoClipHeader?> BrokenClips => new()
    {
        { "cut in half", () => VideoFixtures.RedThenBlue[..(VideoFixtures.RedThenBlue.Length / 2)], null },
        { "no video stream", () => VideoFixtures.SoundOnly, null },
        { "not a video", () => "just some text, not a container"u8.ToArray(), null },
        { "empty", () => [], null },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_broken_clip_reports_an_error_and_leaves_no_child(string what, Func<byte[]> bytes, VideoClipHeader? header)
    {
        var player = Player(VideoFixtures.Clip(what, bytes(), header));
        player.Play();
        var ids = player.ProcessIds;
        for (int i = 0; i < 200 && !events.Any(e => e.StartsWith("error", StringComparison.Ordinal)) && !events.Any(e => e.StartsWith("loop", StringComparison.Ordinal)); i++)
        {
            host.StepFrames(1);
        }
        Assert.Contains(events, e => e.StartsWith("error: ", StringComparison.Ordinal));
        Assert.False(player.IsPlaying);
        Assert.Empty(player.ProcessIds);
        Assert.All(ids, id => Assert.False(VideoFixtures.IsRunning(id)));
    }
}
