using Tessera.Engine.Scene;

namespace Tessera.Engine.Audio;

/// <summary>Plays a clip on the backend's audio device, with volume, pitch and looping.</summary>
/// <remarks>Its time moves on the frame clock (unscaled time times pitch), so a sound ends in the frame its length says, whatever the device's own pace.</remarks>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private float pitch = 1f;
    private bool mute;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); ApplyToDevice(); }
    }

    /// <summary>Playback speed and pitch together; 1 is normal, kept within 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set { pitch = Math.Clamp(value, 0.05f, 4f); ApplyToDevice(); }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyToDevice(); }
    }

    public bool Loop { get; set; }

    /// <summary>Starts playing when the object first becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>True from <see cref="Play"/> until it ends or stops, pauses included.</summary>
    public bool IsStarted { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsPlaying => IsStarted && !IsPaused;

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Host.Log.Warning($"{SceneObject.Path}: Play with no clip set.", this);
            return;
        }
        Time = 0;
        IsPaused = false;
        try
        {
            Host.Audio.Device.Play(this, Clip);
            IsStarted = true;
        }
        catch (AudioLoadException ex)
        {
            IsStarted = false;
            Host.Log.Error(ex.Message, this);
        }
    }

    public void Pause()
    {
        if (IsStarted && !IsPaused)
        {
            IsPaused = true;
            Host.Audio.Device.Pause(this);
        }
    }

    public void UnPause()
    {
        if (IsStarted && IsPaused)
        {
            IsPaused = false;
            Host.Audio.Device.Resume(this);
        }
    }

    public void Stop()
    {
        if (IsStarted)
        {
            Host.Audio.Device.Stop(this);
        }
        IsStarted = false;
        IsPaused = false;
        Time = 0;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsStarted)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }
        Time += Host.Time.UnscaledDeltaTime * pitch;
        float length = Clip.Length;
        // A tenth of a millisecond of slack, so that float steps summing to the length end the sound in that frame.
        if (Time + 1e-4f < length)
        {
            return;
        }
        if (Loop && length > 0)
        {
            Time %= length;
            Host.Audio.Device.Play(this, Clip);
        }
        else
        {
            Stop();
        }
    }

    protected internal override void OnDisable() => Stop();

    private void ApplyToDevice()
    {
        if (IsStarted)
        {
            Host.Audio.Device.Apply(this);
        }
    }
}
