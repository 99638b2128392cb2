using System.Numerics;
using System.Runtime.InteropServices;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;

namespace Tessera.Tween;

/// <summary>Runs the tweens and delayed calls of one host: makes them, steps them once a frame, finds and kills them by id.</summary>
/// <remarks>
/// Main thread only. The system's own behaviour, on a persistent object named "TweenSystem", steps every tween in
/// the late-update pass (after all updates and routines, before drawing): game-time tweens by the frame's scaled
/// delta, UI-time tweens by the unscaled one. A tween made inside that pass (in a callback) first steps the next
/// frame; one made elsewhere steps in the next pass. A zero-length tween completes at its first step, never in
/// the call that made it. An exception thrown by a callback is logged with the tween's id and kills that tween only.
/// Ids are positive and never reused by this system.
/// </remarks>
public sealed class TweenSystem
{
    /// <summary>Name of the persistent object that carries the stepping behaviour.</summary>
    public const string ObjectName = "TweenSystem";

    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();
    private readonly Dictionary<int, Tween> byId = new();
    private readonly Stack<CallTween> callPool = new();
    private readonly List<Tween> scratch = new();
    private readonly List<Tween> owned = new();
    private int lastId;
    private int cursor;
    private int leftSinceCompact;
    private bool stepping;

    /// <summary>Makes the system and its stepping behaviour on a new persistent object of <paramref name="host"/>.</summary>
    public TweenSystem(GameHost host) : this(host, attachDriver: true)
    {
    }

    internal TweenSystem(GameHost host, bool attachDriver)
    {
        Host = host;
        if (attachDriver)
        {
            var obj = host.Scenes.Persistent.CreateObject(ObjectName);
            obj.AddComponent(new TweenDriver(this));
        }
    }

    public GameHost Host { get; }

    /// <summary>Tweens and delayed calls that are alive (a destroyed target's tweens leave at once).</summary>
    public int Count
    {
        get
        {
            int count = 0;
            foreach (var tween in byId.Values)
            {
                if (tween.IsActive)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>A tween of a float from <paramref name="from"/> to <paramref name="to"/>, written through <paramref name="onValue"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onValue) =>
        Add(new ValueTween<float, FloatMath>(this, from, to, duration, onValue));

    /// <summary>A float tween written into <paramref name="target"/> by <paramref name="write"/>; a static setter shared by many tweens makes no closure per tween.</summary>
    public Tween Float<TTarget>(TTarget target, float from, float to, float duration, Action<TTarget, float> write)
        where TTarget : class =>
        Add(new TargetValueTween<TTarget, float, FloatMath>(this, target, from, to, duration, write));

    public Tween Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        Add(new ValueTween<Vector2, Vector2Math>(this, from, to, duration, onValue));

    public Tween Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Add(new ValueTween<Vector3, Vector3Math>(this, from, to, duration, onValue));

    /// <summary>A colour tween; channels blend separately and stay within 0 to 255.</summary>
    public Tween Color(Color32 from, Color32 to, float duration, Action<Color32> onValue) =>
        Add(new ValueTween<Color32, ColorMath>(this, from, to, duration, onValue));

    /// <summary>A rotation tween along the shorter arc.</summary>
    public Tween Rotation(Quaternion from, Quaternion to, float duration, Action<Quaternion> onValue) =>
        Add(new ValueTween<Quaternion, RotationMath>(this, from, to, duration, onValue));

    /// <summary>Moves the world position from where it is when the delay ends; the transform's object is the target.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, new ValueTween<Vector3, Vector3Math>(this, () => transform.Position, to, duration, v => transform.Position = v));

    public Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, new ValueTween<Vector3, Vector3Math>(this, () => transform.LocalPosition, to, duration, v => transform.LocalPosition = v));

    public Tween ScaleLocal(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, new ValueTween<Vector3, Vector3Math>(this, () => transform.LocalScale, to, duration, v => transform.LocalScale = v));

    /// <summary>Tweens the world scale by setting the local scale against the parents' scale (exact when they are not rotated).</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) =>
        OnTransform(transform, new ValueTween<Vector3, Vector3Math>(this, () => transform.LossyScale, to, duration, v =>
        {
            var parentScale = transform.Parent?.LossyScale ?? System.Numerics.Vector3.One;
            transform.LocalScale = new Vector3(Divide(v.X, parentScale.X), Divide(v.Y, parentScale.Y), Divide(v.Z, parentScale.Z));
        }));

    public Tween Rotate(Transform transform, Quaternion to, float duration) =>
        OnTransform(transform, new ValueTween<Quaternion, RotationMath>(this, () => transform.Rotation, to, duration, q => transform.Rotation = q));

    public Tween RotateLocal(Transform transform, Quaternion to, float duration) =>
        OnTransform(transform, new ValueTween<Quaternion, RotationMath>(this, () => transform.LocalRotation, to, duration, q => transform.LocalRotation = q));

    /// <summary>Calls <paramref name="call"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (-1: until killed).</summary>
    /// <remarks>The first call comes one interval after this one, never inside it; an interval of 0 or less (or NaN) calls once a frame.
    /// Delayed calls are pooled, so they are known by id only.</remarks>
    public int DelayedCall(float interval, Action? call, int repeat = 1, TimeKind time = TimeKind.Game, SceneObject? target = null)
    {
        if (repeat == 0 || repeat < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "A delayed call runs at least once, or -1 for until killed.");
        }
        var tween = callPool.Count > 0 ? callPool.Pop() : new CallTween(this);
        tween.Reset(interval, repeat, call);
        tween.SetTime(time).SetTarget(target);
        return Add(tween).Id;
    }

    /// <summary>An empty sequence to fill with tweens, intervals and callbacks.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    public bool IsActive(int id) => byId.TryGetValue(id, out var tween) && tween.IsActive;

    /// <summary>Kills the tween with this id; false when no live tween has it.</summary>
    public bool Kill(int id, bool complete = false)
    {
        if (!byId.TryGetValue(id, out var tween) || !tween.IsActive)
        {
            return false;
        }
        Kill(tween, complete);
        return true;
    }

    /// <summary>Completes the tween with this id (final value, end callbacks); false when no live tween has it.</summary>
    public bool Complete(int id) => Kill(id, complete: true);

    public bool Pause(int id) => Switch(id, pause: true);

    public bool Play(int id) => Switch(id, pause: false);

    /// <summary>Loop ends still to come of the tween with this id (-1: forever); null when no live tween has it.</summary>
    public int? GetLoopsLeft(int id) => byId.TryGetValue(id, out var tween) && tween.IsActive ? tween.LoopsLeft : null;

    public bool SetLoopsLeft(int id, int value)
    {
        if (!byId.TryGetValue(id, out var tween) || !tween.IsActive)
        {
            return false;
        }
        tween.LoopsLeft = value;
        return true;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; answers how many.</summary>
    public int KillTarget(SceneObject target, bool complete = false)
    {
        scratch.Clear();
        foreach (var tween in byId.Values)
        {
            if (ReferenceEquals(tween.Target, target) && tween.IsActive)
            {
                scratch.Add(tween);
            }
        }
        return KillScratch(complete);
    }

    /// <summary>Kills every tween and delayed call (the restart's cancel-all); answers how many.</summary>
    /// <remarks>Kill callbacks run; tweens they start are new and stay.</remarks>
    public int KillAll(bool complete = false)
    {
        scratch.Clear();
        foreach (var tween in byId.Values)
        {
            if (tween.IsActive)
            {
                scratch.Add(tween);
            }
        }
        return KillScratch(complete);
    }

    /// <summary>Advances every tween by one frame; the stepping behaviour calls this in the late-update pass.</summary>
    public void Step(float gameDelta, float uiDelta)
    {
        if (stepping)
        {
            return; // a callback asked for a nested step
        }
        SweepOwned(dropGone: true);
        stepping = true;
        try
        {
            int count = running.Count;
            int i = 0;
            while (i < count)
            {
                try
                {
                    i = StepFrom(i, count, gameDelta, uiDelta);
                }
                catch (Exception ex)
                {
                    Fail(running[cursor], ex);
                    i = cursor + 1;
                }
            }
        }
        finally
        {
            stepping = false;
        }
        if (leftSinceCompact > 0)
        {
            SweepOwned(dropGone: false);
            Compact();
        }
        if (added.Count > 0)
        {
            foreach (var tween in added)
            {
                if (tween.Skip == 0 || tween.Skip == Tween.PausedFlag)
                {
                    running.Add(tween);
                }
                else
                {
                    Recycle(tween);
                }
            }
            added.Clear();
        }
    }

    // The loop holds no try block, so it stays tight; the index of the tween being stepped is kept in a field only
    // for the rare throw.
    private int StepFrom(int start, int count, float gameDelta, float uiDelta)
    {
        var span = CollectionsMarshal.AsSpan(running)[..count];
        for (int i = start; i < span.Length; i++)
        {
            var tween = span[i];
            if (tween.Skip != 0)
            {
                continue;
            }
            if (tween.Target is { IsDestroyed: true })
            {
                tween.Drop();
                continue;
            }
            cursor = i;
            tween.Step(gameDelta, uiDelta);
        }
        return span.Length;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        if (lastId == int.MaxValue)
        {
            throw new InvalidOperationException("This tween system has given out every positive 32-bit id.");
        }
        tween.Id = ++lastId;
        byId.Add(tween.Id, tween);
        (stepping ? added : running).Add(tween);
        return tween;
    }

    internal void Kill(Tween tween, bool complete)
    {
        if (!tween.IsActive)
        {
            return;
        }
        try
        {
            if (complete)
            {
                tween.CompleteNow();
            }
            tween.Finish(completed: false);
        }
        catch (Exception ex)
        {
            Fail(tween, ex);
        }
    }

    internal void TrackOwned(Tween tween)
    {
        if (!owned.Contains(tween))
        {
            owned.Add(tween);
        }
    }

    /// <summary>A tween whose id names a live tween, with its owner given; false when none has the id.</summary>
    public bool SetOwner(int id, object owner, Func<object, bool> isAlive)
    {
        if (!byId.TryGetValue(id, out var tween) || !tween.IsActive)
        {
            return false;
        }
        tween.SetOwner(owner, isAlive);
        return true;
    }

    // Tweens whose owner has gone die before the pass; dead ones leave the list before they can be pooled again.
    private void SweepOwned(bool dropGone)
    {
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            var tween = owned[i];
            if (dropGone && !tween.IsDead && tween.OwnerGone)
            {
                tween.Drop();
            }
            if (tween.IsDead || tween.InSequence)
            {
                owned[i] = owned[^1];
                owned.RemoveAt(owned.Count - 1);
            }
        }
    }

    /// <summary>The tween has died: its id no longer names anything.</summary>
    internal void Forget(Tween tween)
    {
        byId.Remove(tween.Id);
        leftSinceCompact++;
    }

    /// <summary>Takes a tween into a sequence: it leaves the id table and the stepping list.</summary>
    internal void Adopt(Tween tween)
    {
        tween.InSequence = true;
        byId.Remove(tween.Id);
        leftSinceCompact++;
    }

    internal void Fail(Tween tween, Exception exception)
    {
        tween.Drop();
        Host.Log.Error($"tween {tween.Id}: a callback failed and the tween was killed: {exception}");
    }

    private bool Switch(int id, bool pause)
    {
        if (!byId.TryGetValue(id, out var tween) || !tween.IsActive)
        {
            return false;
        }
        if (pause)
        {
            tween.Pause();
        }
        else
        {
            tween.Play();
        }
        return true;
    }

    private int KillScratch(bool complete)
    {
        int killed = 0;
        // A kill callback may kill others of the list; those count once.
        var list = scratch.ToArray();
        scratch.Clear();
        foreach (var tween in list)
        {
            if (tween.IsActive)
            {
                Kill(tween, complete);
                killed++;
            }
        }
        return killed;
    }

    private void Compact()
    {
        leftSinceCompact = 0;
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var tween = running[read];
            if (tween.IsDead || tween.InSequence)
            {
                Recycle(tween);
                continue;
            }
            running[write++] = tween;
        }
        if (write < running.Count)
        {
            running.RemoveRange(write, running.Count - write);
        }
    }

    private void Recycle(Tween tween)
    {
        if (tween is CallTween call && call.IsDead)
        {
            call.Release();
            callPool.Push(call);
        }
    }

    private Tween OnTransform(Transform transform, Tween tween) => Add(tween).SetTarget(transform.SceneObject);

    private static float Divide(float value, float by) => by == 0 ? value : value / by;
}
