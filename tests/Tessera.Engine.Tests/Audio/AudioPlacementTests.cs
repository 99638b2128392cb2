using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Headless;

namespace Tessera.Engine.Tests.Audio;

/// <summary>Start offsets, pan, listeners and spatial sources, clip release and streamed voices on the headless device.</summary>
public sealed class AudioPlacementTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private HeadlessAudioDevice Device => host.HeadlessBackend.AudioDevice;

    private IEnumerable<string> Actions => Device.Events.Select(e => e.Action);

    private AudioSource Source(float seconds = 1f, string name = "speaker")
    {
        var source = host.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = AudioClip.CreateTone("tone", 440, seconds, sampleRate: 8000);
        return source;
    }

    [Fact]
    public void A_time_set_before_play_starts_there_and_the_sound_ends_sooner()
    {
        var source = Source(1f);
        source.Time = 0.5f;
        source.Play();
        Assert.Equal(["play at 0.5"], Actions);
        host.StepFrames(19);
        Assert.True(source.IsPlaying);
        host.StepFrames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_time_set_while_playing_jumps_there_and_a_paused_source_stays_paused()
    {
        var source = Source(1f);
        source.Play();
        host.StepFrames(4);
        source.Time = 0.75f;
        Assert.Equal(0.75f, source.Time);
        source.Pause();
        source.Time = 0.25f;
        Assert.True(source.IsPaused);
        Assert.Equal(["play", "play at 0.75", "pause", "play at 0.25", "pause"], Actions);
        source.UnPause();
        host.StepFrames(29);
        Assert.True(source.IsPlaying);
        host.StepFrames(1);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(1f, 0f)] // at the length: nothing left to play, so from the start
    [InlineData(5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Times_outside_the_clip_are_brought_back_into_it(float set, float expected)
    {
        var source = Source(1f);
        source.Time = set;
        Assert.Equal(expected, source.Time, 4);
    }

    [Fact]
    public void Not_a_number_is_refused_by_every_setting()
    {
        var source = Source();
        Assert.Throws<ArgumentException>(() => source.Time = float.NaN);
        Assert.Throws<ArgumentException>(() => source.Volume = float.NaN);
        Assert.Throws<ArgumentException>(() => source.Pan = float.NaN);
        Assert.Throws<ArgumentException>(() => source.SpatialBlend = float.NaN);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Pan_is_kept_in_range_and_applied()
    {
        var source = Source();
        source.Play();
        source.Pan = -3f;
        Assert.Equal(-1f, source.Pan);
        Assert.Contains("apply volume=1 pitch=1 mute=False pan=-1", Actions);
    }

    // Listener at the origin facing +Z, so +X is its right; distances 2..10 fade linearly.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 1f)]
    [InlineData(-6f, 0f, 0f, 0.5f, -1f)]
    [InlineData(0f, 0f, 12f, 0f, 0f)]
    [InlineData(0f, 0f, 6f, 0.75f, 0f, 0.5f)] // half spatial: halfway between flat (1) and placed (0.5)
    public void A_spatial_source_is_as_loud_and_as_far_to_one_side_as_its_place_says(float x, float y, float z, float volume, float pan, float blend = 1f)
    {
        host.CreateObject("ears").AddComponent<AudioListener>();
        var source = Source();
        source.SpatialBlend = blend;
        source.MinDistance = 2;
        source.MaxDistance = 10;
        source.Transform.LocalPosition = new Vector3(x, y, z);
        source.Play();
        Assert.Equal(volume, source.EffectiveVolume, 3);
        Assert.Equal(pan, source.EffectivePan, 3);
    }

    [Fact]
    public void A_moving_source_is_heard_again_after_the_frame_and_the_first_enabled_listener_counts()
    {
        var first = host.CreateObject("first").AddComponent<AudioListener>();
        var second = host.CreateObject("second").AddComponent<AudioListener>();
        second.Transform.LocalPosition = new Vector3(100, 0, 0);
        var source = Source();
        source.SpatialBlend = 1;
        source.MinDistance = 0;
        source.MaxDistance = 10;
        source.Play();
        Assert.Equal(1f, source.EffectiveVolume, 3);

        source.Transform.LocalPosition = new Vector3(0, 0, 5);
        host.StepFrames(1);
        Assert.Equal(0.5f, source.EffectiveVolume, 3);
        Assert.Contains("apply volume=0.5 pitch=1 mute=False", Actions);

        first.Enabled = false; // now the far one hears it
        host.StepFrames(1);
        Assert.Same(second, host.Audio.Listener);
        Assert.Equal(0f, source.EffectiveVolume, 3);
    }

    [Fact]
    public void Without_a_listener_a_spatial_source_sounds_flat()
    {
        var source = Source();
        source.SpatialBlend = 1;
        source.Transform.LocalPosition = new Vector3(1000, 0, 0);
        source.Play();
        Assert.Equal(1f, source.EffectiveVolume);
        Assert.Equal(0f, source.EffectivePan);
    }

    [Fact]
    public void Releasing_a_clip_stops_its_sources_and_frees_only_its_copy()
    {
        var a = Source(name: "a");
        var b = Source(name: "b");
        var other = Source(name: "other");
        b.Clip = a.Clip;
        a.Play();
        b.Play();
        other.Play();
        Assert.Equal(2, Device.DecodedClips.Count);

        host.Audio.Release(a.Clip!);
        Assert.False(a.IsStarted);
        Assert.False(b.IsStarted);
        Assert.True(other.IsPlaying);
        Assert.Equal([other.Clip!], Device.DecodedClips);
        Assert.Equal(1, Device.VoiceCount);

        a.Play(); // a released clip can be played again: it is decoded anew
        Assert.Equal(2, Device.DecodedClips.Count);
    }

    [Fact]
    public void A_source_played_on_an_inactive_object_gives_its_voice_back_when_destroyed()
    {
        var source = Source();
        source.SceneObject.SetActive(false);
        source.Play();
        Assert.Equal(1, Device.VoiceCount);
        host.Destroy(source.SceneObject);
        host.StepFrames(1);
        Assert.Equal(0, Device.VoiceCount);
    }

    [Fact]
    public void A_stream_takes_whole_frames_only()
    {
        using var stream = host.Audio.OpenStream("voice", 48000, 2);
        stream.Write([1, 2, 3, 4]);
        Assert.Equal(2, stream.FramesWritten);
        Assert.Throws<ArgumentException>(() => stream.Write([1, 2, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Audio.OpenStream("bad", 0, 2));
    }
}
