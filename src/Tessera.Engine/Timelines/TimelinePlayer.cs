using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Timelines;

/// <summary>Plays a <see cref="TimelineAsset"/> on the objects bound to its tracks: activation tracks switch their
/// object on inside their clips, animation tracks pose their object's animator at the clip's own time.</summary>
/// <remarks>Time moves with the scaled frame time in <see cref="Behaviour.Update"/>; tracks are applied right after,
/// and whenever <see cref="Time"/> is set. A track with no object bound does nothing; an object on several activation
/// tracks is on while any of them has a clip.</remarks>
public sealed class TimelinePlayer : Behaviour
{
    private readonly Dictionary<TimelineTrack, SceneObject> bindings = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TimelineClip> warned = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, bool> activation = new(ReferenceEqualityComparer.Instance);
    private TimelineAsset? timeline;
    private double time;

    /// <summary>The timeline played; changing it drops the bindings of the old one's tracks.</summary>
    public TimelineAsset? Timeline
    {
        get => timeline;
        set
        {
            if (!ReferenceEquals(value, timeline))
            {
                bindings.Clear();
                timeline = value;
                time = 0;
            }
        }
    }

    /// <summary>Starts playing when the player first runs.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds from the timeline's start; setting it applies the tracks at once.</summary>
    public double Time
    {
        get => time;
        set
        {
            time = timeline is null ? 0 : Math.Clamp(double.IsFinite(value) ? value : 0, 0, timeline.Duration);
            Evaluate();
        }
    }

    /// <summary>The timeline's tracks, or none.</summary>
    public IReadOnlyList<TimelineTrack> Outputs => timeline?.Tracks ?? [];

    /// <summary>Raised when a timeline that does not loop reaches its end.</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Binds <paramref name="target"/> to <paramref name="track"/> (null unbinds); a track of another timeline is refused.</summary>
    public void SetBinding(TimelineTrack track, SceneObject? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (timeline is null || !timeline.Tracks.Contains(track))
        {
            throw new ArgumentException($"Track '{track.Name}' is not one of this player's timeline.", nameof(track));
        }
        if (target is null)
        {
            bindings.Remove(track);
        }
        else
        {
            bindings[track] = target;
        }
    }

    /// <summary>The object bound to <paramref name="track"/>, or null.</summary>
    public SceneObject? GetBinding(TimelineTrack track) =>
        bindings.TryGetValue(track, out var target) && !target.IsDestroyed ? target : null;

    public void Play()
    {
        if (timeline is null)
        {
            return;
        }
        if (time >= timeline.Duration)
        {
            time = 0;
        }
        IsPlaying = true;
        Evaluate();
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and goes back to the start, without applying the tracks.</summary>
    public void Stop()
    {
        IsPlaying = false;
        time = 0;
    }

    /// <summary>Applies every bound track at the current time.</summary>
    public void Evaluate()
    {
        if (timeline is null)
        {
            return;
        }
        foreach (var track in timeline.Tracks)
        {
            if (GetBinding(track) is not { } target)
            {
                continue;
            }
            var clip = track.ClipAt(time);
            switch (track.Kind)
            {
                case TimelineTrackKind.Activation:
                    // An object on several activation tracks is on while any of them has a clip.
                    activation[target] = clip is not null || activation.GetValueOrDefault(target);
                    break;
                case TimelineTrackKind.Animation when clip is not null && target.GetComponent<Animator>() is { } animator:
                    if (!animator.Clips.ContainsKey(clip.Animation!))
                    {
                        if (warned.Add(clip))
                        {
                            Host.Log.Warning($"Timeline '{timeline.Name}', track '{track.Name}': {target.Path} has no animation '{clip.Animation}'.", this);
                        }
                        break;
                    }
                    if (animator.CurrentClip?.Name != clip.Animation)
                    {
                        animator.Play(clip.Animation!);
                        animator.Stop(); // the timeline moves the pose, not the animator's own clock
                    }
                    animator.Sample((float)(time - clip.Start));
                    break;
            }
        }
        foreach (var (target, on) in activation)
        {
            target.SetActive(on);
        }
        activation.Clear();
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
        if (!IsPlaying || timeline is null)
        {
            return;
        }
        time += Host.Time.DeltaTime;
        if (time >= timeline.Duration)
        {
            if (timeline.Loop)
            {
                time %= timeline.Duration;
            }
            else
            {
                time = timeline.Duration;
                Evaluate();
                IsPlaying = false;
                Stopped?.Invoke(this);
                return;
            }
        }
        Evaluate();
    }
}
