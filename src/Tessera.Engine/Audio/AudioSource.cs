using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Audio;

/// <summary>Plays a clip on the backend's audio device, with volume, pitch, pan, looping and an optional place in space.</summary>
/// <remarks>
/// Its time moves on the frame clock (unscaled time times pitch), so a sound ends in the frame its length says, whatever
/// the device's own pace. A spatial source (<see cref="SpatialBlend"/> above 0) is heard from the first enabled
/// <see cref="AudioListener"/>: full volume up to <see cref="MinDistance"/>, falling in a straight line to silence at
/// <see cref="MaxDistance"/>, panned by which side of the listener it is on; its loudness is worked out again after the
/// frame's updates, once things have moved.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private float pitch = 1f;
    private float pan;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private bool mute;
    private float time;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => Set(ref volume, Math.Clamp(Finite(value), 0f, 1f));
    }

    /// <summary>Playback speed and pitch together; 1 is normal, kept within 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set => Set(ref pitch, Math.Clamp(Finite(value), 0.05f, 4f));
    }

    /// <summary>-1 (left) .. 0 (centre) .. 1 (right).</summary>
    public float Pan
    {
        get => pan;
        set => Set(ref pan, Math.Clamp(Finite(value), -1f, 1f));
    }

    /// <summary>0 is a flat sound, 1 is wholly placed in space; between mixes the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => Set(ref spatialBlend, Math.Clamp(Finite(value), 0f, 1f));
    }

    /// <summary>Distance up to which a spatial sound is at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => Set(ref minDistance, Math.Max(0f, Finite(value)));
    }

    /// <summary>Distance from which a spatial sound is silent.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => Set(ref maxDistance, Math.Max(0f, Finite(value)));
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; Refresh(); }
    }

    /// <summary>The volume the device is given: <see cref="Volume"/> after the distance to the listener.</summary>
    public float EffectiveVolume { get; private set; } = 1f;

    /// <summary>The pan the device is given: <see cref="Pan"/> mixed with the side of the listener the source is on.</summary>
    public float EffectivePan { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Starts playing when the object first becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds into the clip. Set while playing, the sound jumps there; set before <see cref="Play"/>, it starts there.</summary>
    /// <exception cref="ArgumentException">The value is not a number.</exception>
    public float Time
    {
        get => time;
        set
        {
            value = Math.Max(0f, Finite(value));
            time = Clip is { } clip && value >= clip.Length ? 0f : value;
            if (IsStarted && Clip is not null)
            {
                StartVoice();
                if (IsPaused)
                {
                    Host.Audio.Device.Pause(this);
                }
            }
        }
    }

    /// <summary>True from <see cref="Play"/> until it ends or stops, pauses included.</summary>
    public bool IsStarted { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsPlaying => IsStarted && !IsPaused;

    /// <summary>Plays the clip: from <see cref="Time"/> when it was not playing, else from its start again.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Host.Log.Warning($"{SceneObject.Path}: Play with no clip set.", this);
            return;
        }
        if (IsStarted || time >= Clip.Length)
        {
            time = 0;
        }
        IsPaused = false;
        UpdateSpatial();
        if (StartVoice())
        {
            IsStarted = true;
            Host.Audio.SourceStarted(this);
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
            Host.Audio.SourceStopped(this);
        }
        IsStarted = false;
        IsPaused = false;
        time = 0;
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
        time += Host.Time.UnscaledDeltaTime * pitch;
        float length = Clip.Length;
        // A tenth of a millisecond of slack, so that float steps summing to the length end the sound in that frame.
        if (time + 1e-4f < length)
        {
            return;
        }
        if (Loop && length > 0)
        {
            time %= length;
            Host.Audio.Device.Play(this, Clip, 0f);
        }
        else
        {
            Stop();
        }
    }

    protected internal override void LateUpdate()
    {
        if (IsStarted && spatialBlend > 0 && UpdateSpatial())
        {
            Host.Audio.Device.Apply(this);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        // A source played on an object that never became active was never enabled, so no disable stops its voice.
        Stop();
    }

    private bool StartVoice()
    {
        try
        {
            Host.Audio.Device.Play(this, Clip!, time);
            return true;
        }
        catch (AudioLoadException ex)
        {
            IsStarted = false;
            Host.Log.Error(ex.Message, this);
            return false;
        }
    }

    // Unchanged values cost nothing: pooled sources are set up again on every play.
    private void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            Refresh();
        }
    }

    private void Refresh()
    {
        UpdateSpatial();
        if (IsStarted)
        {
            Host.Audio.Device.Apply(this);
        }
    }

    // Works out the device's volume and pan; true when either changed.
    private bool UpdateSpatial()
    {
        float gain = 1f, side = 0f;
        if (spatialBlend > 0 && IsAttached && Host.Audio.Listener is { } listener)
        {
            var ears = listener.Transform;
            var offset = Transform.Position - ears.Position;
            float distance = offset.Length();
            gain = distance <= minDistance ? 1f
                : distance >= maxDistance ? 0f
                : 1f - (distance - minDistance) / (maxDistance - minDistance);
            side = distance > 1e-6f ? Math.Clamp(Vector3.Dot(offset / distance, ears.Right), -1f, 1f) : 0f;
        }
        float newVolume = volume * (1f - spatialBlend + spatialBlend * gain);
        float newPan = Math.Clamp(pan * (1f - spatialBlend) + side * spatialBlend, -1f, 1f);
        bool changed = newVolume != EffectiveVolume || newPan != EffectivePan;
        EffectiveVolume = newVolume;
        EffectivePan = newPan;
        return changed;
    }

    private static float Finite(float value, [System.Runtime.CompilerServices.CallerMemberName] string? property = null) =>
        float.IsNaN(value) ? throw new ArgumentException($"{property} cannot be NaN.", property) : value;
}
