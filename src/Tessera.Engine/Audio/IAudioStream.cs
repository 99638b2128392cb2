namespace Tessera.Engine.Audio;

/// <summary>A streamed voice: 16-bit interleaved samples written by its owner, played in the order written.</summary>
/// <remarks>
/// Main thread only. <see cref="Write"/> copies the samples, so the caller keeps its buffer. The device takes queued
/// samples whenever it has room, on each <see cref="Write"/> (an empty write only feeds), so the owner writes every frame;
/// when the queue runs dry while playing, the voice plays silence until more comes.
/// </remarks>
public interface IAudioStream : IDisposable
{
    string Name { get; }

    int SampleRate { get; }

    int Channels { get; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    bool IsPlaying { get; }

    /// <summary>Sample frames written so far (a frame is one sample for each channel).</summary>
    long FramesWritten { get; }

    /// <summary>Sample frames written but not yet handed to the device.</summary>
    int FramesQueued { get; }

    /// <summary>Queues samples (a whole number of frames) and feeds the device.</summary>
    void Write(ReadOnlySpan<short> samples);

    void Play();

    void Pause();

    /// <summary>Stops and drops the queued samples.</summary>
    void Stop();
}
