using Tessera.Engine.Audio;
using RL = Raylib_cs;

namespace Tessera.Engine.Raylib;

/// <summary>A streamed voice on raylib's audio stream: written samples wait in a queue until the device has a buffer free.</summary>
/// <remarks>Without a sound output the stream takes and drops its samples, so its owner runs the same either way.</remarks>
internal sealed unsafe class RaylibAudioStream : IAudioStream
{
    // Frames a device buffer: about 85 ms at 48 kHz, more than two frames of the game loop.
    private const int BufferFrames = 4096;

    private readonly bool live;
    private readonly Action<RaylibAudioStream> closed;
    private readonly short[] chunk;
    private RL.AudioStream stream;
    private short[] queue = new short[BufferFrames * 4];
    private int queueStart;
    private int queueLength;
    private float volume = 1f;
    private bool disposed;

    public RaylibAudioStream(string name, int sampleRate, int channels, bool live, Action<RaylibAudioStream> closed)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        this.live = live;
        this.closed = closed;
        chunk = new short[BufferFrames * channels];
        if (live)
        {
            RL.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = RL.Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            RL.Raylib.SetAudioStreamBufferSizeDefault(0);
        }
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (live)
            {
                RL.Raylib.SetAudioStreamVolume(stream, volume);
            }
        }
    }

    public bool IsPlaying { get; private set; }

    public long FramesWritten { get; private set; }

    public int FramesQueued => queueLength / Channels;

    public void Write(ReadOnlySpan<short> samples)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (samples.Length % Channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples are not a whole number of {Channels}-channel frames.", nameof(samples));
        }
        FramesWritten += samples.Length / Channels;
        if (!live)
        {
            return;
        }
        Enqueue(samples);
        Feed();
    }

    public void Play()
    {
        IsPlaying = true;
        if (live)
        {
            Feed();
            RL.Raylib.PlayAudioStream(stream);
        }
    }

    public void Pause()
    {
        IsPlaying = false;
        if (live)
        {
            RL.Raylib.PauseAudioStream(stream);
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        queueStart = queueLength = 0;
        if (live)
        {
            RL.Raylib.StopAudioStream(stream);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        IsPlaying = false;
        if (live)
        {
            RL.Raylib.StopAudioStream(stream);
            RL.Raylib.UnloadAudioStream(stream);
        }
        closed(this);
    }

    private void Enqueue(ReadOnlySpan<short> samples)
    {
        if (queueStart + queueLength + samples.Length > queue.Length)
        {
            var grown = queueLength + samples.Length > queue.Length ? new short[Math.Max(queue.Length * 2, queueLength + samples.Length)] : queue;
            Array.Copy(queue, queueStart, grown, 0, queueLength);
            queue = grown;
            queueStart = 0;
        }
        samples.CopyTo(queue.AsSpan(queueStart + queueLength));
        queueLength += samples.Length;
    }

    // Hands the device a buffer for each one it has played; a short queue is padded with silence only while playing.
    private void Feed()
    {
        while (RL.Raylib.IsAudioStreamProcessed(stream) && (queueLength >= chunk.Length || (IsPlaying && queueLength > 0)))
        {
            int take = Math.Min(chunk.Length, queueLength);
            queue.AsSpan(queueStart, take).CopyTo(chunk);
            chunk.AsSpan(take).Clear();
            queueStart += take;
            queueLength -= take;
            if (queueLength == 0)
            {
                queueStart = 0;
            }
            fixed (short* data = chunk)
            {
                RL.Raylib.UpdateAudioStream(stream, data, BufferFrames);
            }
        }
    }
}
