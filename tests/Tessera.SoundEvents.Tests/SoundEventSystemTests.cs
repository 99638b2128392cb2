using System.Numerics;
using System.Text;
using Tessera.Engine.Audio;
using Tessera.Engine.Headless;
using Tessera.Engine.Platform;
using Tessera.SoundEvents;

namespace Tessera.SoundEvents.Tests;

public sealed class SoundEventSystemTests : IDisposable
{
    private const string Bank = """
        { "events": [
          { "path": "event:/click", "clips": ["a.wav", "b.wav", "c.wav"], "volume": 0.8, "volumeRange": 0.2, "pitch": 1, "pitchRange": 0.1 },
          { "path": "event:/turn", "clips": ["a.wav", "b.wav", "c.wav"], "pick": "inTurn" },
          { "path": "event:/hum", "clips": ["long.wav"], "loop": true, "fadeOut": 0.5,
            "spatial": { "minDistance": 1, "maxDistance": 11 },
            "parameters": [ { "name": "speed", "min": 0, "max": 10, "default": 0, "volume": [0.5, 1], "pitch": [1, 2] } ] },
          { "path": "event:/once", "clips": ["a.wav"] },
          { "path": "event:/few", "clips": ["long.wav"], "maxInstances": 2 }
        ] }
        """;

    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();
    private readonly SoundEventSystem system;

    public SoundEventSystemTests()
    {
        host.Log.AddSink(log);
        system = SoundEventSystem.Create(host, seed: 7);
        system.LoadBank(SoundBank.Parse("Test_Bank", Encoding.UTF8.GetBytes(Bank), "Test_Bank.bank.json"), Clips());
    }

    public void Dispose() => host.Dispose();

    private static Dictionary<string, AudioClip> Clips() => new()
    {
        ["a"] = AudioClip.CreateTone("a", 440, 0.25f, 8000),
        ["b"] = AudioClip.CreateTone("b", 550, 0.25f, 8000),
        ["c"] = AudioClip.CreateTone("c", 660, 0.25f, 8000),
        ["long"] = AudioClip.CreateTone("long", 220, 2f, 8000),
    };

    private long Play(string path)
    {
        long handle = system.CreateInstance(path);
        Assert.True(system.Start(handle));
        return handle;
    }

    private List<(string Clip, float Volume, float Pitch)> Variations(int seed, int count)
    {
        system.Seed(seed);
        var result = new List<(string, float, float)>();
        for (int i = 0; i < count; i++)
        {
            var source = system.GetSource(Play("event:/click"))!;
            result.Add((source.Clip!.Name, source.Volume, source.Pitch));
        }
        return result;
    }

    [Fact]
    public void A_seed_gives_the_same_variations_and_they_stay_within_the_ranges()
    {
        var first = Variations(11, 30);
        var second = Variations(11, 30);
        Assert.Equal(first, second);
        Assert.NotEqual(first, Variations(12, 30));
        Assert.All(first, v => Assert.InRange(v.Volume, 0.6f, 1f));
        Assert.All(first, v => Assert.InRange(v.Pitch, 0.9f, 1.1f));
        Assert.Equal(3, first.Select(v => v.Clip).Distinct().Count());
        Assert.True(first.Select(v => v.Volume).Distinct().Count() > 10);
    }

    [Fact]
    public void Clips_in_turn_go_round_in_order()
    {
        var names = Enumerable.Range(0, 5).Select(_ => system.GetSource(Play("event:/turn"))!.Clip!.Name);
        Assert.Equal(["a", "b", "c", "a", "b"], names);
    }

    [Fact]
    public void An_instance_goes_from_stopped_through_starting_and_playing_to_stopped_and_is_freed_once_released()
    {
        long handle = system.CreateInstance("event:/once");
        Assert.NotEqual(0, handle);
        Assert.Equal(SoundEventState.Stopped, system.GetState(handle));
        system.Start(handle);
        Assert.Equal(SoundEventState.Starting, system.GetState(handle));
        host.StepFrames(1);
        Assert.Equal(SoundEventState.Playing, system.GetState(handle));
        system.Release(handle);
        Assert.Equal(1, system.InstanceCount); // still playing: freed when it stops
        host.StepFrames(10); // 0.25 s clip
        Assert.Equal(SoundEventState.Stopped, system.GetState(handle));
        Assert.Equal(0, system.InstanceCount);
        Assert.False(system.Start(handle)); // a freed handle takes no calls

        long next = system.CreateInstance("event:/once");
        Assert.True(next > handle); // handles are never reused
    }

    [Fact]
    public void A_stop_with_fading_goes_through_stopping_and_lowers_the_volume_to_silence()
    {
        long handle = Play("event:/hum");
        host.StepFrames(2);
        var source = system.GetSource(handle)!;
        float before = source.Volume;
        system.Stop(handle, allowFadeOut: true);
        host.StepFrames(10); // half of the 0.5 s fade
        Assert.Equal(SoundEventState.Stopping, system.GetState(handle));
        Assert.Equal(before / 2, source.Volume, 2);
        host.StepFrames(10);
        Assert.Equal(SoundEventState.Stopped, system.GetState(handle));
        Assert.False(source.IsStarted);
        Assert.Equal(1, system.InstanceCount); // not released: the handle stays, and can start again
        Assert.True(system.Start(handle));

        system.Stop(handle, allowFadeOut: false);
        Assert.Equal(SoundEventState.Stopped, system.GetState(handle));
    }

    [Theory]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(5f, 0.75f, 1.5f)]
    [InlineData(10f, 1f, 2f)]
    [InlineData(99f, 1f, 2f)] // held at the end
    public void A_parameter_scales_volume_and_pitch_between_its_ends(float value, float volume, float pitch)
    {
        long handle = Play("event:/hum");
        Assert.True(system.SetParameter(handle, "speed", value));
        Assert.Equal(value, system.GetParameter(handle, "speed"));
        var source = system.GetSource(handle)!;
        Assert.Equal(volume, source.Volume, 3);
        Assert.Equal(pitch, source.Pitch, 3);
        system.SetVolume(handle, 0.5f);
        Assert.Equal(volume / 2, source.Volume, 3);
    }

    [Fact]
    public void Unknown_parameters_handles_and_not_a_number_are_refused()
    {
        long handle = Play("event:/hum");
        Assert.False(system.SetParameter(handle, "nope", 1));
        Assert.False(system.SetParameter(handle, "speed", float.NaN));
        Assert.False(system.SetParameter(12345, "speed", 1));
        Assert.True(float.IsNaN(system.GetParameter(handle, "nope")));
        Assert.Equal(SoundEventState.Stopped, system.GetState(12345));
    }

    [Fact]
    public void An_unknown_event_gives_no_handle_and_is_logged_with_its_path()
    {
        Assert.Equal(0, system.CreateInstance("event:/missing"));
        Assert.True(log.Contains("event:/missing", LogSeverity.Error));
    }

    [Fact]
    public void Starting_past_the_instance_limit_stops_the_oldest()
    {
        long first = Play("event:/few");
        long second = Play("event:/few");
        long third = Play("event:/few");
        Assert.Equal(SoundEventState.Stopped, system.GetState(first));
        Assert.Equal(SoundEventState.Starting, system.GetState(second));
        Assert.Equal(SoundEventState.Starting, system.GetState(third));
        Assert.Equal(2, system.SoundingCount);
    }

    [Fact]
    public void A_spatial_instance_is_heard_from_its_place()
    {
        host.CreateObject("ears").AddComponent<AudioListener>();
        long handle = system.CreateInstance("event:/hum");
        system.SetPosition(handle, new Vector3(6, 0, 0));
        system.Start(handle);
        var source = system.GetSource(handle)!;
        host.StepFrames(1);
        Assert.Equal(source.Volume * 0.5f, source.EffectiveVolume, 3);
        Assert.Equal(1f, source.EffectivePan, 3);
    }

    [Fact]
    public void Sources_are_reused_and_a_bank_loads_once()
    {
        for (int i = 0; i < 20; i++)
        {
            system.Release(Play("event:/once"));
            host.StepFrames(11);
        }
        Assert.Single(system.SceneObject.Children);
        system.LoadBank(SoundBank.Parse("Test_Bank", Encoding.UTF8.GetBytes(Bank), "again"), new Dictionary<string, AudioClip>());
        Assert.Single(system.LoadedBanks);
    }

    [Fact]
    public void A_bank_missing_a_clip_or_repeating_a_loaded_path_is_refused_whole()
    {
        var clips = Clips();
        clips.Remove("c");
        var other = SoundBank.Parse("Other", Encoding.UTF8.GetBytes("""{ "events": [ { "path": "event:/new", "clips": ["a"] }, { "path": "event:/x", "clips": ["c"] } ] }"""), "Other.bank.json");
        var ex = Assert.Throws<SoundBankException>(() => system.LoadBank(other, clips));
        Assert.Contains("clip 'c'", ex.Message);
        Assert.Null(system.FindEvent("event:/new"));

        var clash = SoundBank.Parse("Clash", Encoding.UTF8.GetBytes("""{ "events": [ { "path": "event:/once", "clips": ["a"] } ] }"""), "Clash.bank.json");
        Assert.Contains("already loaded from bank 'Test_Bank'", Assert.Throws<SoundBankException>(() => system.LoadBank(clash, Clips())).Message);
    }

    [Fact]
    public void An_emitter_plays_its_event_where_it_is_follows_it_and_fades_out_when_disabled()
    {
        host.CreateObject("ears").AddComponent<AudioListener>();
        var emitter = host.CreateObject("machine").AddComponent(new EventEmitter { Event = "event:/hum" });
        host.StepFrames(1);
        long handle = emitter.Handle;
        Assert.NotEqual(0, handle);
        var source = system.GetSource(handle)!;
        emitter.Transform.LocalPosition = new Vector3(-6, 0, 0);
        host.StepFrames(1);
        Assert.Equal(new Vector3(-6, 0, 0), source.Transform.Position);
        Assert.Equal(-1f, source.EffectivePan, 3);

        emitter.Enabled = false;
        Assert.Equal(0, emitter.Handle);
        Assert.Equal(SoundEventState.Stopping, system.GetState(handle));
        host.StepFrames(21);
        Assert.Equal(0, system.InstanceCount);
    }
}
