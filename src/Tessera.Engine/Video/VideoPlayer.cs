using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Video;

/// <summary>Plays a <see cref="VideoClip"/> into a render texture or over a camera, with its sound, decoded by the ffmpeg program.</summary>
/// <remarks>
/// <para>The clip is copied to a temporary file readable by this user only (so an update replacing its bundle changes
/// nothing mid-play) and read by ffmpeg with only the file protocol allowed, no shell in between. Frames arrive as rgba
/// at the clip's constant rate; each frame the texture is updated in place and blitted into the target texture (its
/// height filled, centred, black bars where the shapes differ), or shown on a quad just past the target camera's near plane.</para>
/// <para>On a manual clock (tests) the player shows exactly the frame due at its time, waiting for the decoder when it
/// must and failing after <see cref="FrameWaitLimit"/>; on a real clock it never holds up the frame: a frame not yet
/// decoded is shown late, and with <see cref="SkipOnDrop"/> frames left behind are skipped.</para>
/// <para>The ffmpeg runs are killed by their id and waited for on stop, on error, when the player is destroyed and when
/// the process exits. What they write to standard error is logged as warnings.</para>
/// </remarks>
public sealed class VideoPlayer : Behaviour
{
    private VideoDecodeSession? session;
    private string? tempFile;
    /// <summary>The private copy of the clip the decoders read, while there is one.</summary>
    internal string? TemporaryFile => tempFile;
    private VideoClip? clip;
    private IAudioStream? sound;
    private SceneObject? rig;
    private SpriteRenderer? quad;
    private Material? bars;
    private double time;
    private long shown = -1;
    // Sample frames the voice had been given when this run of the decoder started.
    private long soundStart;
    private bool playWhenPrepared;

    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                Stop();
                clip = value;
            }
        }
    }

    public bool IsLooping { get; set; }

    /// <summary>Prepares and plays when the player first runs.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Asked for by content; time always starts counting once the first frame is there, so a late decoder never shows a jump.</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    /// <summary>On a real clock, skip frames the decoder delivered too late instead of showing each one.</summary>
    public bool SkipOnDrop { get; set; } = true;

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;

    public RenderTexture? TargetTexture { get; set; }

    public Camera? TargetCamera { get; set; }

    /// <summary>How long a manual clock waits for a due frame before the player reports an error.</summary>
    public TimeSpan FrameWaitLimit { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The frame shown now, as a texture updated in place; null before the first frame.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The index of the frame shown, -1 before the first.</summary>
    public long Frame => shown;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused => IsPrepared && !IsPlaying;

    /// <summary>The sound's voice while playing a clip with sound, else null.</summary>
    public IAudioStream? AudioStream => sound;

    /// <summary>The ffmpeg processes running for this player now.</summary>
    public IReadOnlyList<int> ProcessIds => session?.ProcessIds.ToArray() ?? [];

    /// <summary>Seconds into the clip; setting it starts decoding again from there.</summary>
    public double Time
    {
        get => time;
        set
        {
            if (double.IsNaN(value))
            {
                throw new ArgumentException("Time cannot be NaN.", nameof(value));
            }
            time = Math.Max(0, value);
            if (session is not null && clip is not null)
            {
                bool playing = IsPlaying;
                Restart(time);
                playWhenPrepared = playing;
            }
        }
    }

    /// <summary>Raised once the first frame is decoded and shown.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised each time playback reaches the end of the clip.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised with the cause when the clip cannot be decoded; the player is stopped.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts decoding; <see cref="Prepared"/> follows when the first frame is there.</summary>
    public void Prepare()
    {
        if (session is not null)
        {
            return;
        }
        if (clip is null)
        {
            Fail("no clip is set");
            return;
        }
        try
        {
            tempFile ??= CopyToTemporaryFile(clip);
            session = new VideoDecodeSession(clip, tempFile, time, clip.Header.HasAudio);
            soundStart = (sound?.FramesWritten ?? 0) - (long)(time * VideoDecodeSession.AudioRate);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail(ex.Message);
            return;
        }
        Texture ??= new Texture2D(clip.Name, new ImageData(clip.Width, clip.Height, new byte[clip.Width * clip.Height * 4]));
        if (clip.Header.HasAudio && sound is null)
        {
            sound = Host.Audio.OpenStream(clip.Name, VideoDecodeSession.AudioRate, VideoDecodeSession.AudioChannels);
        }
    }

    /// <summary>Plays (preparing first when needed) or resumes.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        IsPlaying = true;
        sound?.Play();
    }

    public void Pause()
    {
        playWhenPrepared = false;
        if (IsPlaying)
        {
            IsPlaying = false;
            sound?.Pause();
        }
    }

    /// <summary>Stops decoding (the processes are killed and reaped) and goes back to the start.</summary>
    public void Stop()
    {
        EndSession();
        IsPrepared = false;
        IsPlaying = false;
        playWhenPrepared = false;
        time = 0;
        shown = -1;
        sound?.Dispose();
        sound = null;
        DeleteTemporaryFile();
    }

    protected internal override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (session is null || clip is null)
        {
            return;
        }
        foreach (var line in session.TakeErrors())
        {
            Host.Log.Warning($"[ffmpeg] {clip.Name}: {line}", this);
        }
        if (!IsPrepared)
        {
            WaitForPreparation();
            return;
        }
        if (!IsPlaying)
        {
            return;
        }
        time += Host.Time.UnscaledDeltaTime;
        Advance();
        FeedSound();
    }

    protected internal override void LateUpdate() => PlaceDrawing();

    protected internal override void OnDisable() => Pause();

    protected internal override void OnDestroy()
    {
        Stop();
        if (rig is not null && !rig.IsDestroyed)
        {
            Host.Destroy(rig);
        }
    }

    private void WaitForPreparation()
    {
        var wait = Host.UsesManualClock ? FrameWaitLimit : TimeSpan.Zero;
        if (session!.TryTakeFrame(wait, out var first))
        {
            Show(first, 0);
            IsPrepared = true;
            Prepared?.Invoke(this);
            if (playWhenPrepared && session is not null)
            {
                playWhenPrepared = false;
                IsPlaying = true;
                sound?.Play();
            }
            return;
        }
        CheckFailure(Host.UsesManualClock ? "no frame came within " + FrameWaitLimit.TotalSeconds + " s" : null);
    }

    private void Advance()
    {
        long due = (long)Math.Floor(time * clip!.FrameRate + 1e-6);
        bool manual = Host.UsesManualClock;
        byte[]? latest = null;
        long latestIndex = shown;
        while (latestIndex < due)
        {
            if (!session!.TryTakeFrame(manual ? FrameWaitLimit : TimeSpan.Zero, out var frame))
            {
                if (session.FramesDone)
                {
                    if (latest is not null)
                    {
                        Show(latest, latestIndex);
                    }
                    ReachEnd();
                    return;
                }
                if (manual)
                {
                    CheckFailure("frame " + (latestIndex + 1) + " did not come within " + FrameWaitLimit.TotalSeconds + " s");
                    return;
                }
                break; // a real clock never waits: the frame shows when it comes
            }
            if (latest is not null)
            {
                session.ReturnFrame(latest);
            }
            latest = frame;
            latestIndex++;
            if (!manual && !SkipOnDrop)
            {
                break; // show every frame, one a game frame, even when late
            }
        }
        if (latest is not null)
        {
            Show(latest, latestIndex);
        }
    }

    private void ReachEnd()
    {
        if (session!.Failure is { } failure)
        {
            Fail(failure);
            return;
        }
        LoopPointReached?.Invoke(this);
        if (session is null || clip is null)
        {
            return; // the handler stopped or replaced the clip
        }
        if (IsLooping)
        {
            time = Math.Max(0, time - clip.Length);
            Restart(0);
            playWhenPrepared = true;
        }
        else
        {
            EndSession();
            IsPlaying = false;
            sound?.Stop();
        }
    }

    private void Show(byte[] frame, long index)
    {
        var image = Texture!.Image;
        Buffer.BlockCopy(frame, 0, image.Rgba, 0, Math.Min(frame.Length, image.Rgba.Length));
        Texture.SetPixels(image);
        session?.ReturnFrame(frame);
        shown = index;
    }

    private void FeedSound()
    {
        if (sound is null)
        {
            return;
        }
        while (session!.TakeSound() is { } block)
        {
            sound.Write(block);
        }
        if (Host.UsesManualClock)
        {
            // A stepped clock hears exactly what is due by now, so a test reads the same samples on a busy machine.
            long due = (long)(time * VideoDecodeSession.AudioRate);
            while (sound.FramesWritten - soundStart < due && !session.SoundDone && session.TakeSound(FrameWaitLimit) is { } late)
            {
                sound.Write(late);
            }
        }
        sound.Write([]);
    }

    private void CheckFailure(string? timeout)
    {
        if (session?.Failure is { } failure)
        {
            Fail(failure);
        }
        else if (session is not null && session.FramesDone)
        {
            Fail("the clip gave no frames");
        }
        else if (timeout is not null)
        {
            Fail(timeout);
        }
    }

    private void Fail(string cause)
    {
        Stop();
        ErrorReceived?.Invoke(this, cause);
    }

    private void Restart(double from)
    {
        EndSession();
        IsPrepared = false;
        IsPlaying = false;
        shown = -1;
        time = from;
        sound?.Stop();
        Prepare();
    }

    private void EndSession()
    {
        session?.Dispose();
        session = null;
    }

    private void DeleteTemporaryFile()
    {
        if (tempFile is not null)
        {
            try
            {
                File.Delete(tempFile);
            }
            catch (IOException)
            {
            }
            tempFile = null;
        }
    }

    private static string CopyToTemporaryFile(VideoClip clip)
    {
        var path = Path.Combine(Path.GetTempPath(), "tessera-video-" + Guid.NewGuid().ToString("N"));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(path, options))
        {
            stream.Write(clip.FileBytes);
        }
        return path;
    }

    // A render texture gets the frame by a blit each frame; a camera gets a quad of its own just past its near plane.
    private void PlaceDrawing()
    {
        if (Texture is null || clip is null || (!IsPrepared && shown < 0))
        {
            return;
        }
        float aspect = (float)clip.Width / clip.Height;
        if (RenderMode == VideoRenderMode.RenderTexture)
        {
            if (quad is not null)
            {
                quad.Enabled = false;
            }
            if (TargetTexture is { } target)
            {
                BlitInto(target, aspect);
            }
            return;
        }
        if (TargetCamera is not { IsDestroyed: false } camera)
        {
            return;
        }
        if (rig is null || rig.IsDestroyed)
        {
            rig = Host.CreateObject("VideoPlayer drawing");
            quad = rig.AddComponent<SpriteRenderer>();
        }
        quad!.Texture = Texture;
        quad.Enabled = true;
        if (rig.Parent != camera.SceneObject)
        {
            rig.SetParent(camera.SceneObject);
        }
        rig.Layer = camera.SceneObject.Layer;
        float distance = camera.NearClip + 0.01f;
        float height = camera.Orthographic ? camera.OrthographicSize * 2 : 2 * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        rig.Transform.LocalPosition = new Vector3(0, 0, distance);
        rig.Transform.LocalRotation = Quaternion.Identity;
        quad.Size = new Vector2(height * aspect, height);
    }

    private void BlitInto(RenderTexture target, float aspect)
    {
        var graphics = Host.Graphics;
        int width = Math.Max(1, (int)MathF.Round(target.Height * aspect));
        var rect = new System.Drawing.Rectangle((target.Width - width) / 2, 0, width, target.Height);
        if (rect.X > 0)
        {
            bars ??= new Material("video bars") { Color = new Color32(0, 0, 0, 255) };
            graphics.Blit(graphics.WhiteTexture, target, bars);
        }
        graphics.Blit(Texture!, target, graphics.CopyMaterial, rect);
    }
}
