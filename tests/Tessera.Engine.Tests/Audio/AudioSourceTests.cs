using Tessera.Engine.Audio;
using Tessera.Engine.Headless;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private AudioSource Source(float seconds, bool loop = false)
    {
        var source = host.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.CreateTone("tone", 440, seconds, sampleRate: 8000);
        source.Loop = loop;
        return source;
    }

    private IEnumerable<string> Actions => host.HeadlessBackend.AudioDevice.Events.Select(e => e.Action);

    [Fact]
    public void A_sound_ends_on_the_frame_clock_at_its_length()
    {
        var source = Source(0.5f);
        source.Play();
        host.StepFrames(19);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.475f, source.Time, 3);

        host.StepFrames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(["play", "stop"], Actions);
    }

    [Theory]
    [InlineData(2f, 10)]
    [InlineData(0.5f, 40)]
    public void Pitch_changes_how_long_a_sound_lasts(float pitch, int frames)
    {
        var source = Source(0.5f);
        source.Pitch = pitch;
        source.Play();
        host.StepFrames(frames - 1);
        Assert.True(source.IsPlaying);
        host.StepFrames(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_sound_starts_again_at_its_end_and_keeps_its_place()
    {
        var source = Source(0.25f, loop: true);
        source.Play();
        host.StepFrames(25); // 0.625 s: two restarts
        Assert.True(source.IsPlaying);
        Assert.Equal(0.125f, source.Time, 3);
        Assert.Equal(3, Actions.Count(a => a == "play"));
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_goes_on_from_there()
    {
        var source = Source(1f);
        source.Play();
        host.StepFrames(10);
        source.Pause();
        host.StepFrames(100);
        Assert.True(source.IsStarted);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);

        source.UnPause();
        host.StepFrames(10);
        Assert.Equal(0.5f, source.Time, 3);
        Assert.Equal(["play", "pause", "resume"], Actions);
    }

    [Fact]
    public void Volume_and_pitch_are_kept_in_range_and_applied_to_a_playing_voice()
    {
        var source = Source(1f);
        source.Volume = 3;
        source.Pitch = -1;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0.05f, source.Pitch);
        Assert.Empty(Actions); // nothing playing, nothing to apply

        source.Play();
        source.Volume = 0.25f;
        Assert.Contains("apply volume=0.25 pitch=0.05 mute=False", Actions);
    }

    [Fact]
    public void Stop_disable_and_a_missing_clip_leave_the_source_silent()
    {
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        var source = Source(1f);
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsStarted);
        Assert.Equal(["play", "stop"], Actions);

        source.Enabled = true;
        source.Clip = null;
        source.Play();
        Assert.False(source.IsStarted);
        Assert.True(log.Contains("no clip", LogSeverity.Warning));
    }
}
