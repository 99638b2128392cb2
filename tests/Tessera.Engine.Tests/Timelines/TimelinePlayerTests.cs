using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Platform;
using Tessera.Engine.Timelines;

namespace Tessera.Engine.Tests.Timelines;

public sealed class TimelinePlayerTests : IDisposable
{
    private const string Draw = """
        { "duration": 2, "tracks": [
            { "name": "Glow", "kind": "activation", "clips": [ { "start": 0.5, "duration": 0.5 }, { "start": 1.5, "duration": 0.25 } ] },
            { "name": "Card", "kind": "animation", "clips": [ { "start": 1, "duration": 1, "animation": "rise" } ] },
            { "name": "Glow", "kind": "activation", "clips": [ { "start": 0, "duration": 0.25 } ] } ] }
        """;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Activation_tracks_switch_their_object_inside_their_clips_as_time_moves()
    {
        var player = host.CreateObject("director").AddComponent(new TimelinePlayer { Timeline = TimelineAsset.Parse(Draw, "draw.json") });
        var glow = host.CreateObject("glow");
        player.SetBinding(player.Outputs[0], glow);
        var seen = new List<bool>();
        player.Play();
        for (int i = 0; i < 80; i += 10)
        {
            host.StepFrames(10); // a quarter second at 40 frames a second
            seen.Add(glow.ActiveSelf);
        }

        // 0.25 .. 2.0: inside [0.5, 1.0) at 0.5 and 0.75, inside [1.5, 1.75) at 1.5; held at the end
        Assert.Equal([false, true, true, false, false, true, false, false], seen);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void An_animation_track_poses_the_animator_at_the_clip_time_and_a_loop_starts_again()
    {
        var asset = TimelineAsset.Parse(Draw.Replace("\"duration\": 2,", "\"duration\": 2, \"loop\": true,"), "draw.json");
        var player = host.CreateObject("director").AddComponent(new TimelinePlayer { Timeline = asset });
        var card = host.CreateObject("card");
        var animator = card.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("rise").Add("", AnimatedProperty.PositionY, AnimationCurve.Linear(0, 10)));
        player.SetBinding(player.Outputs[1], card);

        player.Time = 1.5;
        Assert.Equal(5, card.Transform.LocalPosition.Y, 3);
        player.Play();
        host.StepFrames(30); // 0.75 s later: 2.25 wraps to 0.25, outside the clip, pose kept
        Assert.True(player.IsPlaying);
        Assert.Equal(0.25, player.Time, 3);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void A_missing_animation_warns_once_and_a_track_of_another_timeline_is_refused()
    {
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        var player = host.CreateObject("director").AddComponent(new TimelinePlayer { Timeline = TimelineAsset.Parse(Draw, "draw.json") });
        var card = host.CreateObject("card");
        card.AddComponent<Animator>();
        player.SetBinding(player.Outputs[1], card);
        player.Time = 1.2;
        player.Time = 1.4;

        Assert.Single(log.Entries, e => e.Message.Contains("has no animation 'rise'"));
        var other = TimelineAsset.Parse(Draw, "other.json");
        Assert.Throws<ArgumentException>(() => player.SetBinding(other.Tracks[0], card));
    }

    public static TheoryData<string, string, string> BadTimelines => new()
    {
        { "[]", "$", "expected object" },
        { "{ \"tracks\": [] }", "$.duration", "missing" },
        { "{ \"duration\": 0 }", "$.duration", "must be above 0" },
        { "{ \"duration\": 1, \"lop\": true }", "$.lop", "unknown member" },
        { "{ \"duration\": 1, \"tracks\": [ { \"kind\": \"activation\" } ] }", "$.tracks[0].name", "missing" },
        { "{ \"duration\": 1, \"tracks\": [ { \"name\": \"a\", \"kind\": \"audio\" } ] }", "$.tracks[0].kind", "not \"activation\" or \"animation\"" },
        { "{ \"duration\": 1, \"tracks\": [ { \"name\": \"a\", \"kind\": \"animation\", \"clips\": [ { \"duration\": 1 } ] } ] }", "$.tracks[0].clips[0].animation", "missing" },
        { "{ \"duration\": 1, \"tracks\": [ { \"name\": \"a\", \"kind\": \"activation\", \"clips\": [ { \"start\": 0.5, \"duration\": 1 } ] } ] }", "$.tracks[0].clips[0]", "after the timeline's 1 s" },
        { "{ \"duration\": 2, \"tracks\": [ { \"name\": \"a\", \"kind\": \"activation\", \"clips\": [ { \"duration\": 1 }, { \"start\": 0.5, \"duration\": 1 } ] } ] }", "$.tracks[0].clips[1].start", "before the clip ahead of it ends" },
        { "{ \"duration\": 1, \"tracks\": [ { \"name\": \"a\", \"kind\": \"activation\", \"clips\": [ { \"start\": -1, \"duration\": 1 } ] } ] }", "$.tracks[0].clips[0].start", "not a number of seconds" },
        { "{ \"duration\": ", "$ (line 1)", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTimelines))]
    public void A_bad_timeline_names_the_file_and_the_json_path(string json, string path, string cause)
    {
        var ex = Assert.Throws<TimelineFormatException>(() => TimelineAsset.Parse(json, "Timelines/bad.json"));

        Assert.Equal(("Timelines/bad.json", path), (ex.File, ex.JsonPath));
        Assert.Contains(cause, ex.Cause);
    }
}
