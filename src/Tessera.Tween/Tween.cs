using System.Runtime.CompilerServices;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Tween;

/// <summary>One running animation of a <see cref="TweenSystem"/>: its timing, easing, loops and callbacks.</summary>
/// <remarks>
/// Options are set with the fluent methods before the tween's first step; the delay, the start values of the
/// transform shorthands and a speed-based duration are fixed when the delay has run out.
/// Callback order in one step: start (once, when the delay is over), update (after each value is written), loop end
/// (after the last update of a loop), complete, kill. A killed tween gets no more calls; killing, starting or
/// completing tweens inside a callback is safe. A tween whose target has been destroyed dies with no further call.
/// </remarks>
public abstract class Tween
{
    private float duration;
    // Kept in double so that many frame deltas add up to the end exactly (80 frames of 0.025 s make 2 s, not 1.99999).
    private double elapsed;
    private double inverseDuration;
    private Ease ease;
    private int loopsLeft = 1;
    private bool forever;
    private int loopIndex;
    private Action? onUpdate;
    // What most tweens never use lives apart, so the stepping pass touches less memory per tween.
    private Extras? extras;

    /// <summary>Sets the length of one loop, before the start (sequences grow as they are filled).</summary>
    private protected void SetDuration(float seconds) => SetLength(Sanitize(seconds));

    private protected Tween(TweenSystem system, float duration)
    {
        System = system;
        SetLength(Sanitize(duration));
    }

    /// <summary>The system that runs this tween.</summary>
    public TweenSystem System { get; }

    /// <summary>Positive, and never given to another tween of the same system.</summary>
    public int Id { get; internal set; }

    /// <summary>Seconds of one loop (after a speed-based tween started: the distance over the speed).</summary>
    public float Duration => duration;

    public float Delay => extras?.Delay ?? 0;

    public TimeKind TimeKind { get; private set; }

    public LoopKind LoopKind { get; private set; }

    /// <summary>The scene object whose destroy kills this tween, if any.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>True until the tween completes or is killed, or its target is destroyed.</summary>
    public bool IsActive => !IsDead && Target is not { IsDestroyed: true } && !OwnerGone;

    public bool IsPaused
    {
        get => (Skip & PausedFlag) != 0;
        private set => Skip = value ? Skip | PausedFlag : Skip & ~PausedFlag;
    }

    /// <summary>True once the delay has run out and the start callback ran.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Loop ends still to come, the running loop included; -1 for a tween that loops forever.</summary>
    /// <remarks>Written inside the loop-end callback it counts the loops after the one that just ended (0 completes now);
    /// written elsewhere, 0 and 1 both end the tween with the running loop; a negative value loops forever.</remarks>
    public int LoopsLeft
    {
        get => forever ? -1 : loopsLeft;
        set
        {
            forever = value < 0;
            loopsLeft = forever ? 0 : value;
        }
    }

    /// <summary>Loops that have ended so far.</summary>
    public int CompletedLoops => loopIndex;

    internal const int DeadFlag = 1;
    internal const int PausedFlag = 2;
    internal const int InSequenceFlag = 4;

    /// <summary>Why the system's pass leaves this tween alone (dead, paused, in a sequence); 0 for a tween it steps.</summary>
    internal int Skip { get; private set; }

    internal bool IsDead
    {
        get => (Skip & DeadFlag) != 0;
        private set => Skip = value ? Skip | DeadFlag : Skip & ~DeadFlag;
    }

    internal bool InSequence
    {
        get => (Skip & InSequenceFlag) != 0;
        set => Skip = value ? Skip | InSequenceFlag : Skip & ~InSequenceFlag;
    }

    private bool SpeedBased => extras is { Speed: not 0 };

    private Extras More => extras ??= new Extras();

    public Tween SetDelay(float seconds)
    {
        More.Delay = Sanitize(seconds);
        if (!HasStarted)
        {
            More.DelayLeft = More.Delay;
        }
        return this;
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        if (extras is not null)
        {
            extras.Curve = null;
        }
        return this;
    }

    /// <summary>Eases by a curve drawn over progress 0 to 1 (its value 0 is the start, 1 the end).</summary>
    public Tween SetEase(AnimationCurve value)
    {
        More.Curve = value;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: forever) of the given kind.</summary>
    public Tween SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        if (count == 0 || count < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A tween plays at least one loop, or -1 for forever.");
        }
        LoopsLeft = count;
        More.InitialLoops = count;
        LoopKind = kind;
        return this;
    }

    public Tween SetTime(TimeKind kind)
    {
        TimeKind = kind;
        return this;
    }

    public Tween SetTarget(SceneObject? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Reads the duration given at creation as units per second; the duration becomes distance over speed at the start.</summary>
    public Tween SetSpeedBased()
    {
        if (!HasStarted && !SpeedBased)
        {
            More.Speed = duration > 0 ? duration : -1;
        }
        return this;
    }

    /// <summary>Ties the tween to <paramref name="owner"/>: once <paramref name="isAlive"/> answers false for it, the tween dies
    /// before its next step with no further callback (for callbacks into a script state that may close).</summary>
    public Tween SetOwner(object owner, Func<object, bool> isAlive)
    {
        More.Owner = owner;
        More.OwnerAlive = isAlive;
        System.TrackOwned(this);
        return this;
    }

    public Tween OnStart(Action? callback) { More.OnStart = callback; return this; }

    public Tween OnUpdate(Action? callback) { onUpdate = callback; return this; }

    public Tween OnLoopEnd(Action? callback) { More.OnLoopEnd = callback; return this; }

    public Tween OnComplete(Action? callback) { More.OnComplete = callback; return this; }

    public Tween OnKill(Action? callback) { More.OnKill = callback; return this; }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its final value and calls its end callbacks.</summary>
    public void Kill(bool complete = false) => System.Kill(this, complete);

    /// <summary>Jumps to the final value (the end of the last loop; for endless loops, of the running one), then completes.</summary>
    public void Complete() => System.Kill(this, complete: true);

    /// <summary>Fixes the start values; the delay has just run out.</summary>
    private protected virtual void Begin()
    {
    }

    /// <summary>Distance from start to end, for speed-based durations.</summary>
    private protected virtual float Distance => 0;

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0 start, 1 end; may overshoot).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Sets the tween back to a new life (for pooled delayed calls).</summary>
    private protected void ResetState(float newDuration)
    {
        SetLength(Sanitize(newDuration));
        extras?.Reset();
        elapsed = 0;
        ease = Ease.Default;
        loopsLeft = 1;
        forever = false;
        loopIndex = 0;
        onUpdate = null;
        IsDead = false;
        IsPaused = false;
        HasStarted = false;
        InSequence = false;
        TimeKind = TimeKind.Game;
        LoopKind = LoopKind.Restart;
        Target = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Step(float gameDelta, float uiDelta)
    {
        double dt = TimeKind == TimeKind.Game ? gameDelta : uiDelta;
        // The common case first: a running tween inside its loop writes one value.
        double next = elapsed + dt;
        if (next < duration && HasStarted)
        {
            elapsed = next;
            ApplyAt((float)(next * inverseDuration));
            onUpdate?.Invoke();
            return;
        }
        StepSlow(dt);
    }

    private void StepSlow(double dt)
    {
        if (!HasStarted)
        {
            if (extras is { DelayLeft: > 0 } waiting)
            {
                waiting.DelayLeft -= dt;
                if (waiting.DelayLeft > 0)
                {
                    return;
                }
                dt = -waiting.DelayLeft;
            }
            StartNow();
            if (Gone)
            {
                return;
            }
        }
        elapsed += dt;
        while (true)
        {
            if (duration > 0 && elapsed < duration)
            {
                ApplyAt((float)(elapsed / duration));
                onUpdate?.Invoke();
                return;
            }
            if (!EndLoop())
            {
                return;
            }
            // A zero-length loop ends once a step, so an endless one never spins within a frame.
            if (duration <= 0)
            {
                elapsed = 0;
                return;
            }
            elapsed -= duration;
            if (elapsed <= 0)
            {
                return; // exactly at a loop end: the end value stays until the next step
            }
        }
    }

    /// <summary>Ends the running loop; false when the tween ended or died in a callback.</summary>
    private bool EndLoop()
    {
        ApplyAt(1f);
        onUpdate?.Invoke();
        if (Gone)
        {
            return false;
        }
        if (!forever)
        {
            loopsLeft--;
        }
        loopIndex++;
        extras?.OnLoopEnd?.Invoke();
        if (Gone)
        {
            return false;
        }
        if (!forever && loopsLeft <= 0)
        {
            Finish(completed: true);
            return false;
        }
        return true;
    }

    internal void CompleteNow()
    {
        if (!HasStarted)
        {
            StartNow();
            if (Gone)
            {
                return;
            }
        }
        if (!forever)
        {
            loopIndex += Math.Max(loopsLeft, 1) - 1;
            loopsLeft = 1;
        }
        else
        {
            forever = false;
            loopsLeft = 1;
        }
        EndLoop();
    }

    private void StartNow()
    {
        HasStarted = true;
        Begin();
        if (SpeedBased)
        {
            float distance = Distance;
            float speed = extras!.Speed;
            SetLength(speed > 0 && float.IsFinite(distance) ? distance / speed : 0);
        }
        extras?.OnStart?.Invoke();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ApplyAt(float progress)
    {
        if (LoopKind == LoopKind.BackAndForth && (loopIndex & 1) == 1)
        {
            progress = 1f - progress;
        }
        var curve = extras?.Curve;
        if (curve is null)
        {
            Apply(Eases.Evaluate(ease, progress));
        }
        else
        {
            Apply(curve.Evaluate(progress));
        }
    }

    /// <summary>Seconds from the start of the delay to the end of the last loop; infinite for endless loops.</summary>
    private int InitialLoops => extras?.InitialLoops ?? 1;

    internal float Span => InitialLoops < 0 ? float.PositiveInfinity : Delay + duration * InitialLoops;

    /// <summary>Shows the state at <paramref name="time"/> seconds into this tween, for a sequence that owns it.</summary>
    /// <remarks>Moving forward calls start, update, loop-end and complete as their times are passed; moving back only updates.</remarks>
    internal void SeekTo(float time, bool forward)
    {
        var more = More;
        if (time == more.SeekTime || (time < Delay && !HasStarted) || Gone)
        {
            return;
        }
        float previous = more.SeekTime;
        more.SeekTime = time;
        int initialLoops = more.InitialLoops;
        if (!HasStarted)
        {
            StartNow();
            if (Gone)
            {
                return;
            }
        }
        float local = MathF.Max(0, time - Delay);
        int loop;
        float progress;
        if (duration <= 0 || local >= duration * initialLoops)
        {
            loop = initialLoops - 1;
            progress = 1;
        }
        else
        {
            loop = Math.Min((int)(local / duration), initialLoops - 1);
            progress = Math.Clamp((local - loop * duration) / duration, 0, 1);
        }
        int passedBefore = previous < Delay ? 0 : LoopsPassed(previous - Delay);
        loopIndex = loop;
        ApplyAt(progress);
        onUpdate?.Invoke();
        if (!forward || Gone)
        {
            return;
        }
        int passed = LoopsPassed(local);
        for (int i = passedBefore; i < passed && !Gone; i++)
        {
            more.OnLoopEnd?.Invoke();
        }
        if (passed == initialLoops && passedBefore < initialLoops && !Gone)
        {
            more.OnComplete?.Invoke();
        }
    }

    /// <summary>Forgets where a sequence last put this tween, so its next loop passes every callback again.</summary>
    internal void Rewind() => More.SeekTime = -1;

    private int LoopsPassed(float local) => duration <= 0 ? InitialLoops : Math.Min(InitialLoops, (int)(local / duration));

    /// <summary>Called once the tween has died with its callbacks run.</summary>
    private protected virtual void Died()
    {
    }

    private bool Gone => IsDead || Target is { IsDestroyed: true } || OwnerGone;

    internal bool OwnerGone => extras is { Owner: { } owner, OwnerAlive: { } alive } && !alive(owner);

    /// <summary>Marks the tween dead; the system has already forgotten its id.</summary>
    internal void Finish(bool completed)
    {
        if (IsDead)
        {
            return;
        }
        IsDead = true;
        System.Forget(this);
        if (completed)
        {
            extras?.OnComplete?.Invoke();
        }
        extras?.OnKill?.Invoke();
        Died();
    }

    /// <summary>Dies with no callback (destroyed target, failed callback, closed owner).</summary>
    internal void Drop()
    {
        if (!IsDead)
        {
            IsDead = true;
            System.Forget(this);
        }
    }

    private void SetLength(float seconds)
    {
        duration = seconds;
        inverseDuration = seconds > 0 ? 1.0 / seconds : 0;
    }

    private static float Sanitize(float seconds) => float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;

    private sealed class Extras
    {
        public float Speed;
        public float Delay;
        public double DelayLeft;
        public AnimationCurve? Curve;
        public int InitialLoops = 1;
        public float SeekTime = -1;
        public Action? OnStart;
        public Action? OnLoopEnd;
        public Action? OnComplete;
        public Action? OnKill;
        public object? Owner;
        public Func<object, bool>? OwnerAlive;

        public void Reset()
        {
            Speed = Delay = 0;
            DelayLeft = 0;
            Curve = null;
            InitialLoops = 1;
            SeekTime = -1;
            OnStart = OnLoopEnd = OnComplete = OnKill = null;
            Owner = null;
            OwnerAlive = null;
        }
    }
}
