using Tessera.Engine.Audio;

namespace Tessera.Engine.Headless;

/// <summary>A streamed voice with no output: it keeps every sample written, for tests to read back.</summary>
public sealed class HeadlessAudioStream : IAudioStream
{
    private readonly List<short> samples = new();
    private readonly Action<string> record;

    internal HeadlessAudioStream(string name, int sampleRate, int channels, Action<string> record)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        this.record = record;
        record("stream open");
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float Volume { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    public bool IsDisposed { get; private set; }

    public long FramesWritten => samples.Count / Channels;

    /// <summary>Nothing waits: a headless device takes every sample at once.</summary>
    public int FramesQueued => 0;

    /// <summary>Every sample written, interleaved.</summary>
    public IReadOnlyList<short> Samples => samples;

    public void Write(ReadOnlySpan<short> data)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (data.Length % Channels != 0)
        {
            throw new ArgumentException($"{data.Length} samples are not a whole number of {Channels}-channel frames.", nameof(data));
        }
        foreach (var sample in data)
        {
            samples.Add(sample);
        }
    }

    public void Play()
    {
        IsPlaying = true;
        record("stream play");
    }

    public void Pause()
    {
        IsPlaying = false;
        record("stream pause");
    }

    public void Stop()
    {
        IsPlaying = false;
        record("stream stop");
    }

    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            IsPlaying = false;
            record("stream close");
        }
    }
}
