using Tessera.Engine.Platform;
using Tessera.Engine.Video;
using Tessera.Runtime.Core;
using Tessera.Runtime.Media;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Tests.Resources;
using Tessera.Tests.Shared;
using Tessera.UI;

namespace Tessera.Runtime.Tests.Media;

/// <summary>Videos played into UI loaders from "mov_" bundles, on the manual clock with real ffmpeg decoding.</summary>
public sealed class VideoManagerTests : IDisposable
{
    private readonly RuntimeFixture runtime = new();
    private readonly MemoryBundles bundles;
    private readonly UiContext ui;
    private readonly List<string> calls = new();

    public VideoManagerTests()
    {
        bundles = new MemoryBundles(runtime.Host);
        bundles.Add("mov_intro.aab", () => new() { ["intro"] = VideoFixtures.Clip("intro") });
        bundles.Add("mov_outro.aab", () => new() { ["outro"] = VideoFixtures.Clip("outro") });
        bundles.Add("mov_broken.aab", () => new() { ["broken"] = VideoFixtures.Clip("broken", "not a video"u8.ToArray()) });
        ui = new UiContext(runtime.Host);
    }

    public void Dispose()
    {
        foreach (var player in runtime.Host.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<VideoPlayer>(true)).ToArray())
        {
            player.Stop();
        }
        runtime.Dispose();
    }

    private static VideoManager Videos => VideoManager.Instance;

    private UiLoader Loader() => new(ui);

    private Action Call(string name) => () => calls.Add(name);

    private int Players => runtime.Host.Scenes.AllRoots().Count(r => r.Name == "VideoPlayer" && !r.IsDestroyRequested && !r.IsDestroyed);

    private bool Loaded(string name) => VideoAssetManager.Singleton.IsAssetLoaded(name);

    [Fact]
    public void A_clip_that_does_not_loop_shows_once_calls_back_and_gives_everything_back()
    {
        var loader = Loader();
        Videos.PlayVideo(loader, "intro", Call("end"), Call("start"), false);
        Assert.Null(loader.Texture); // preparing: the loader keeps its old content
        runtime.Host.StepFrames(1);
        Assert.Equal(["start"], calls);
        Assert.NotNull(loader.Texture);
        Assert.Same(Videos._rtInfos[loader.Id].RT, loader.Texture!.NativeTexture);
        Assert.Equal(1, runtime.Host.Graphics.TemporaryTextures.LentCount);

        runtime.Host.StepFrames(82);
        Assert.Equal(["start", "end"], calls);
        Assert.Empty(Videos._rtInfos);
        Assert.Null(loader.Texture);
        Assert.Equal(0, runtime.Host.Graphics.TemporaryTextures.LentCount);
        Assert.False(Loaded("intro"));
        Assert.Equal(0, Players);
    }

    [Fact]
    public void A_looping_clip_calls_back_at_every_end_until_stopped()
    {
        var loader = Loader();
        Videos.PlayVideo(loader, "intro", Call("end"), null, true);
        runtime.Host.StepFrames(1 + 80 + 82);
        Assert.Equal(["end", "end"], calls);
        Assert.Single(Videos._rtInfos);
        Videos.StopVideo(loader, true);
        Videos.StopVideo(loader, true);
        Assert.Equal(["end", "end", "end"], calls);
        Assert.Empty(Videos._rtInfos);
    }

    [Fact]
    public void The_same_name_in_any_case_resumes_and_another_name_replaces_without_the_old_callback()
    {
        var loader = Loader();
        Videos.PlayVideo(loader, "intro", Call("first end"), null, false);
        runtime.Host.StepFrames(5);
        var player = Videos._rtInfos[loader.Id].Player;
        player.Pause();
        Videos.PlayVideo(loader, "Intro", Call("ignored"), Call("ignored start"), true);
        Assert.Same(player, Videos._rtInfos[loader.Id].Player);
        Assert.True(player.IsPlaying);
        Assert.Equal(1, Players);

        Videos.PlayVideo(loader, "outro", Call("outro end"), null, false);
        Assert.Empty(calls);
        Assert.Equal("outro", Videos._rtInfos[loader.Id].Player.Clip!.Name);
        Assert.False(Loaded("intro"));
    }

    [Fact]
    public void A_clip_shown_in_two_loaders_is_unloaded_only_when_the_last_stops()
    {
        var (a, b) = (Loader(), Loader());
        Videos.PlayVideo(a, "intro", null, null, true);
        Videos.PlayVideo(b, "intro", null, null, true);
        runtime.Host.StepFrames(2);
        Videos.StopVideo(a, false);
        Assert.True(Loaded("intro"));
        Assert.True(Videos._rtInfos[b.Id].Player.IsPlaying);
        Videos.StopVideo(b, false);
        Assert.False(Loaded("intro"));
    }

    [Fact]
    public void An_end_callback_that_starts_a_new_video_on_its_loader_keeps_it()
    {
        var loader = Loader();
        Videos.PlayVideo(loader, "intro", () => Videos.PlayVideo(loader, "outro", null, Call("outro start"), true), null, false);
        runtime.Host.StepFrames(1 + 82);
        Assert.Equal("outro", Videos._rtInfos[loader.Id].Player.Clip!.Name);
        runtime.Host.StepFrames(2);
        Assert.Equal(["outro start"], calls);
        Assert.NotNull(loader.Texture);
    }

    [Fact]
    public void Preloading_twice_loads_once_and_play_uses_the_preloaded_clip()
    {
        Videos.PreLoadVideo("intro");
        Videos.PreLoadVideo("INTRO");
        Assert.Single(bundles.Opened, "mov_intro.aab");
        var loader = Loader();
        Videos.PlayVideo(loader, "intro", null, null, false);
        Assert.Same(Videos._clips["intro"], Videos._rtInfos[loader.Id].Player.Clip);
        Videos.StopVideo(loader, false);
        Assert.Empty(Videos._clips); // a preloaded clip is forgotten once played and stopped
    }

    [Fact]
    public void A_missing_clip_is_logged_and_nothing_is_made()
    {
        var loader = Loader();
        Videos.PlayVideo(loader, "missing", Call("end"), Call("start"), false);
        Videos.PreLoadVideo("missing");
        Assert.True(runtime.Log.Contains("Video:missing not found", LogSeverity.Error));
        Assert.Empty(Videos._rtInfos);
        Assert.Equal(0, Players);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_broken_clip_is_logged_and_the_frames_go_on()
    {
        var loader = Loader();
        Videos.PlayVideo(loader, "broken", Call("end"), Call("start"), false);
        runtime.Host.StepFrames(5);
        Assert.Contains(runtime.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.StartsWith("[VideoPlayer] Play Movie Error: ", StringComparison.Ordinal));
        Assert.Empty(calls);
        Assert.Single(Videos._rtInfos); // the entry stays until stopped
        Videos.StopVideo(loader, false);
        Assert.Empty(Videos._rtInfos);
    }
}
