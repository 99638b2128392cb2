using Tessera.Engine.Audio;

namespace Tessera.Engine.Headless;

/// <summary>An audio device with no output: it records what it was asked to do.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly List<AudioEvent> events = new();
    private readonly Func<long> frame;

    internal HeadlessAudioDevice(Func<long> frame)
    {
        this.frame = frame;
    }

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<AudioEvent> Events => events;

    public void Play(AudioSource source, AudioClip clip) => Record(source, "play", clip.Name);

    public void Pause(AudioSource source) => Record(source, "pause");

    public void Resume(AudioSource source) => Record(source, "resume");

    public void Stop(AudioSource source) => Record(source, "stop");

    public void Apply(AudioSource source) => Record(source, $"apply volume={source.Volume:0.##} pitch={source.Pitch:0.##} mute={source.Mute}");

    private void Record(AudioSource source, string action, string? clip = null) =>
        events.Add(new AudioEvent(frame(), source.SceneObject.Path, action, clip ?? source.Clip?.Name));
}
