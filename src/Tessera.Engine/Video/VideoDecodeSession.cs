using System.Collections.Concurrent;
using System.Globalization;

namespace Tessera.Engine.Video;

/// <summary>The two ffmpeg runs that decode one clip from a time: rgba frames at the clip's rate, and 48 kHz stereo sound.</summary>
/// <remarks>
/// Each run has a reading thread of its own (the one place besides the socket where the engine uses threads: a pipe
/// read blocks, and a decoder must never hold up a frame). The picture thread fills three pooled frame buffers and waits
/// for one to come back; the sound thread queues blocks of samples, at most two seconds ahead.
/// </remarks>
internal sealed class VideoDecodeSession : IDisposable
{
    public const int AudioRate = 48000;
    public const int AudioChannels = 2;
    private const int PoolSize = 3;

    private readonly BlockingCollection<byte[]> free = new(PoolSize);
    private readonly ConcurrentQueue<byte[]> filled = new();
    private readonly SemaphoreSlim framesReady = new(0);
    private readonly ConcurrentQueue<short[]> sound = new();
    private readonly SemaphoreSlim soundRoom = new(2 * AudioRate / 2048);
    private readonly CancellationTokenSource cancel = new();
    // Sessions alive now: killed when the process exits, so no decoder outlives the game.
    private static readonly ConcurrentDictionary<VideoDecodeSession, byte> Live = new();

    private readonly FfmpegProcess frames;
    private readonly FfmpegProcess? audio;

    static VideoDecodeSession()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            foreach (var session in Live.Keys)
            {
                session.Dispose();
            }
        };
    }

    public VideoDecodeSession(VideoClip clip, string file, double start, bool withSound)
    {
        int frameBytes = clip.Width * clip.Height * 4;
        for (int i = 0; i < PoolSize; i++)
        {
            free.Add(new byte[frameBytes]);
        }
        var rate = clip.FrameRate.ToString("R", CultureInfo.InvariantCulture);
        var seek = start > 0 ? new[] { "-ss", start.ToString("0.######", CultureInfo.InvariantCulture) } : [];
        string[] input = ["-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file", .. seek, "-i", file];
        frames = FfmpegProcess.Start(
            [.. input, "-map", "0:v:0", "-an", "-vf", $"fps={rate},scale={clip.Width}:{clip.Height}", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"],
            ReadFrame, "video frames " + clip.Name);
        if (withSound)
        {
            try
            {
                audio = FfmpegProcess.Start(
                    [.. input, "-map", "0:a:0", "-vn", "-ac", AudioChannels.ToString(CultureInfo.InvariantCulture), "-ar", AudioRate.ToString(CultureInfo.InvariantCulture), "-f", "s16le", "pipe:1"],
                    ReadSound, "video sound " + clip.Name);
            }
            catch
            {
                frames.Dispose();
                throw;
            }
        }
        Live[this] = 0;
    }

    /// <summary>The picture run has ended and every frame it made has been taken.</summary>
    public bool FramesDone => frames.Ended && filled.IsEmpty;

    /// <summary>Why decoding failed (a read error or a non-zero exit of either run), or null.</summary>
    public string? Failure
    {
        get
        {
            if (frames.Failure is { } read)
            {
                return read;
            }
            if (frames.Ended && frames.ExitCode is { } code && code != 0)
            {
                return "ffmpeg exited with code " + code;
            }
            return null;
        }
    }

    public IEnumerable<int> ProcessIds => audio is null ? [frames.Id] : [frames.Id, audio.Id];

    /// <summary>The next frame, waiting up to <paramref name="wait"/>; give it back with <see cref="ReturnFrame"/>.</summary>
    public bool TryTakeFrame(TimeSpan wait, out byte[] frame)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            if (filled.TryDequeue(out frame!))
            {
                framesReady.Wait(0);
                return true;
            }
            var left = deadline - DateTime.UtcNow;
            if (frames.Ended || left <= TimeSpan.Zero)
            {
                // One last look: the thread may have queued its final frame as it ended.
                if (filled.TryDequeue(out frame!))
                {
                    return true;
                }
                frame = null!;
                return false;
            }
            framesReady.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    public void ReturnFrame(byte[] frame) => free.TryAdd(frame);

    /// <summary>The sound run has ended and every block it made has been taken (true when there is no sound run).</summary>
    public bool SoundDone => audio is null || (audio.Ended && sound.IsEmpty);

    /// <summary>A block of interleaved samples, waiting up to <paramref name="wait"/> for one; null when none came.</summary>
    public short[]? TakeSound(TimeSpan wait = default)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            if (sound.TryDequeue(out var block))
            {
                soundRoom.Release();
                return block;
            }
            if (audio is null || audio.Ended || DateTime.UtcNow >= deadline)
            {
                return sound.TryDequeue(out block) ? block : null;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>What either run wrote to its standard error since the last call.</summary>
    public IEnumerable<string> TakeErrors() => audio is null ? frames.TakeErrors() : frames.TakeErrors().Concat(audio.TakeErrors());

    public void Dispose()
    {
        if (!Live.TryRemove(this, out _) && cancel.IsCancellationRequested)
        {
            return;
        }
        cancel.Cancel();
        frames.Dispose();
        audio?.Dispose();
        cancel.Dispose();
    }

    private bool ReadFrame(Stream output)
    {
        byte[] buffer;
        try
        {
            buffer = free.Take(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        int read = 0;
        while (read < buffer.Length)
        {
            int n = output.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                return false; // the end of the clip (a cut-off last frame is dropped)
            }
            read += n;
        }
        filled.Enqueue(buffer);
        framesReady.Release();
        return true;
    }

    private bool ReadSound(Stream output)
    {
        try
        {
            soundRoom.Wait(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        var bytes = new byte[2048 * AudioChannels * 2];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = output.Read(bytes, read, bytes.Length - read);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        read -= read % (AudioChannels * 2);
        if (read > 0)
        {
            var block = new short[read / 2];
            Buffer.BlockCopy(bytes, 0, block, 0, read);
            sound.Enqueue(block);
        }
        else
        {
            soundRoom.Release();
        }
        return read == bytes.Length;
    }
}
