using System.Globalization;
using Tessera.Engine.Audio;

namespace Tessera.Engine.Headless;

/// <summary>An audio device with no output: it records what it was asked to do.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly List<AudioEvent> events = new();
    private readonly List<HeadlessAudioStream> streams = new();
    private readonly HashSet<AudioClip> decoded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, AudioClip> voices = new(ReferenceEqualityComparer.Instance);
    private readonly Func<long> frame;

    internal HeadlessAudioDevice(Func<long> frame)
    {
        this.frame = frame;
    }

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Every stream opened, disposed ones included.</summary>
    public IReadOnlyList<HeadlessAudioStream> Streams => streams;

    /// <summary>Clips whose decoded copy the device would be holding.</summary>
    public IReadOnlyCollection<AudioClip> DecodedClips => decoded;

    /// <summary>Sources with a voice now.</summary>
    public int VoiceCount => voices.Count;

    public void Play(AudioSource source, AudioClip clip, float offset)
    {
        decoded.Add(clip);
        voices[source] = clip;
        Record(source, offset > 0 ? "play at " + offset.ToString("0.###", CultureInfo.InvariantCulture) : "play", clip.Name);
    }

    public void Pause(AudioSource source) => Record(source, "pause");

    public void Resume(AudioSource source) => Record(source, "resume");

    public void Stop(AudioSource source)
    {
        voices.Remove(source);
        Record(source, "stop");
    }

    public void Apply(AudioSource source) => Record(source, string.Create(CultureInfo.InvariantCulture,
        $"apply volume={source.EffectiveVolume:0.##} pitch={source.Pitch:0.##} mute={source.Mute}{(source.EffectivePan != 0 ? $" pan={source.EffectivePan:0.##}" : "")}"));

    public void Release(AudioClip clip)
    {
        foreach (var (source, _) in voices.Where(v => ReferenceEquals(v.Value, clip)).ToArray())
        {
            Stop(source);
        }
        if (decoded.Remove(clip))
        {
            events.Add(new AudioEvent(frame(), "", "release", clip.Name));
        }
    }

    public IAudioStream OpenStream(string name, int sampleRate, int channels)
    {
        var stream = new HeadlessAudioStream(name, sampleRate, channels, action => events.Add(new AudioEvent(frame(), name, action, null)));
        streams.Add(stream);
        return stream;
    }

    private void Record(AudioSource source, string action, string? clip = null) =>
        events.Add(new AudioEvent(frame(), source.SceneObject.Path, action, clip ?? source.Clip?.Name));
}
