using System.Collections;
using System.Numerics;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;
using Tessera.Tween;

namespace Tessera.Runtime.Scene;

/// <summary>Timed values and timed calls for the scripts, over the runtime's tween system; ids are tween ids except for the end-of-frame call (a scheduler id).</summary>
/// <remarks>
/// Main thread only; times are in seconds of game time. A tween made here dies, with no further call, when the Lua
/// environment it was made in has closed, so nothing calls into a closed state. Kept as given: the member names,
/// the parameter name <c>CompCallBack</c> and the "cancelTweenID:" line.
/// </remarks>
public static class TweenExt
{
    /// <summary>The repeat count of <see cref="RepeatCall(float, RepeatCallAction)"/>'s delayed call, topped up as it runs low.</summary>
    public const int RepeatForever = 2147483646;

    private const float EndTolerance = 0.0001f;

    /// <summary>Tweens from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/>, passing on a value only when it moved at least as far as it would in <paramref name="timeInterval"/> at an even pace (the first and the last always).</summary>
    public static int Value(float from, float to, float time, float timeInterval, Action<float>? callOnUpdate, Action? CompCallBack)
    {
        time = Time(time, nameof(Value), "time");
        timeInterval = Time(timeInterval, nameof(Value), "timeInterval");
        var throttle = new Throttle(time > 0 ? MathF.Abs((to - from) * timeInterval / time) : 0, to, from);
        var owner = CurrentLua();
        Tween.Tween tween = null!;
        tween = Tweens.Float(from, to, time, v =>
        {
            if (throttle.Pass(v) && callOnUpdate is not null && Alive(owner, tween))
            {
                callOnUpdate(v);
            }
        });
        Own(tween, owner);
        return Finish(tween, owner, CompCallBack);
    }

    /// <summary>As <see cref="Value"/> for a vector: the axis that moves furthest drives the throttle and all three move in step with it.</summary>
    public static int ValueV3(Vector3 from, Vector3 to, float time, float timeInterval, Action<Vector3>? callOnUpdate, Action? compCallBack)
    {
        time = Time(time, nameof(ValueV3), "time");
        timeInterval = Time(timeInterval, nameof(ValueV3), "timeInterval");
        var delta = to - from;
        var steps = time > 0 ? delta * timeInterval / time : Vector3.Zero;
        // The driving axis: the largest distance, x before y before z on a tie.
        float realFrom = from.X, realTo = to.X, valueInterval = MathF.Abs(steps.X);
        if (MathF.Abs(delta.Y) > MathF.Abs(realTo - realFrom))
        {
            (realFrom, realTo, valueInterval) = (from.Y, to.Y, MathF.Abs(steps.Y));
        }
        if (MathF.Abs(delta.Z) > MathF.Abs(realTo - realFrom))
        {
            (realFrom, realTo, valueInterval) = (from.Z, to.Z, MathF.Abs(steps.Z));
        }
        var throttle = new Throttle(valueInterval, realTo, realFrom);
        var owner = CurrentLua();
        Tween.Tween tween = null!;
        tween = Tweens.Float(realFrom, realTo, time, v =>
        {
            if (!throttle.Pass(v) || callOnUpdate is null || !Alive(owner, tween))
            {
                return;
            }
            var value = realTo == realFrom ? from : from + (v - realFrom) / (realTo - realFrom) * delta;
            callOnUpdate(value);
        });
        Own(tween, owner);
        return Finish(tween, owner, compCallBack);
    }

    /// <summary>Calls <paramref name="callOnUpdate"/> at once and then every <paramref name="timeInterval"/> seconds until it returns false (or fails) or the id is cancelled.</summary>
    public static int RepeatCall(float timeInterval, RepeatCallAction callOnUpdate)
    {
        var owner = CurrentLua();
        var system = Tweens;
        int id = 0;
        bool stopped = false;
        void Call()
        {
            if (stopped)
            {
                return;
            }
            if (owner is { IsDisposed: true } || !Keep(callOnUpdate, id))
            {
                stopped = true;
                system.Kill(id);
                return;
            }
            if (system.GetLoopsLeft(id) is int left && left <= 1)
            {
                system.SetLoopsLeft(id, RepeatForever);
            }
        }
        id = system.DelayedCall(timeInterval, Call, RepeatForever);
        Own(id, owner);
        Call();
        return id;
    }

    /// <summary>Calls <paramref name="call"/> at once, then <paramref name="callCount"/> − 1 more times every <paramref name="interval"/> seconds.</summary>
    /// <remarks>With a count of 1 or less only the immediate call is made, and the id names no live tween.</remarks>
    public static int RepeatCall(float interval, int callCount, Action call)
    {
        var owner = CurrentLua();
        var system = Tweens;
        bool ended = false;
        int id = 0;
        id = system.DelayedCall(interval, () =>
        {
            if (!ended && (owner is { IsDisposed: true } || !Run(call, id)))
            {
                ended = true;
                system.Kill(id);
            }
        }, callCount > 1 ? callCount - 1 : 1);
        Own(id, owner);
        if (callCount <= 1)
        {
            system.Kill(id); // the id is spent: it names no live tween
        }
        if (!Run(call, id))
        {
            ended = true;
            system.Kill(id);
        }
        return id;
    }

    /// <summary>Calls <paramref name="call"/> once after <paramref name="delay"/> seconds.</summary>
    public static int DelayCall(float delay, Action call)
    {
        var owner = CurrentLua();
        int id = 0;
        id = Tweens.DelayedCall(delay, () =>
        {
            if (owner is not { IsDisposed: true })
            {
                call?.Invoke();
            }
            else
            {
                Tweens.Kill(id);
            }
        });
        Own(id, owner);
        return id;
    }

    /// <summary>Writes "cancelTweenID:" and the id to the error log, then cancels the tween; an unknown or finished id changes nothing.</summary>
    public static void Cancel(int id)
    {
        RuntimeHost.Log.Error("cancelTweenID:" + id);
        Tweens.Kill(id);
    }

    /// <summary>Calls <paramref name="call"/> at the end of the current frame, after it has been drawn; the scheduler's task id, or -1 when the scheduler is not running.</summary>
    public static long WaitForNextFrameCall(Action call)
    {
        var scheduler = CoroutineManager.Singleton;
        return scheduler is null ? -1 : scheduler.AddCoroutine(NextFrameCall(call));
    }

    public static void CancelWaitForNextFrameCall(long id) => CoroutineManager.Singleton?.RemoveCoroutine(id);

    /// <summary>Blends <paramref name="target"/>'s world position, scale and rotation onto <paramref name="to"/>'s over <paramref name="time"/>, following <paramref name="to"/> as it moves.</summary>
    /// <remarks>The local scale is set from world scales, which matches only under an unscaled parent chain. Rotations blend
    /// along the shorter arc. The tween dies when either transform's object is destroyed.</remarks>
    public static int TransPosRotScale(Transform target, Transform to, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(to);
        var oldPos = target.Position;
        var oldScale = target.LossyScale;
        var oldRot = target.Rotation;
        var system = Tweens;
        Tween.Tween tween = null!;
        tween = system.Float(0, 1, Time(time, nameof(TransPosRotScale), "time"), v =>
        {
            if (to.SceneObject.IsDestroyed)
            {
                system.Kill(tween.Id);
                return;
            }
            if (v >= 1)
            {
                target.Position = to.Position;
                target.LocalScale = to.LossyScale;
                target.Rotation = to.Rotation;
                return;
            }
            target.Position = oldPos + (to.Position - oldPos) * v;
            target.LocalScale = oldScale + (to.LossyScale - oldScale) * v;
            var end = to.Rotation;
            if (Quaternion.Dot(oldRot, end) < 0)
            {
                end = -end; // the same rotation; blending towards it takes the shorter arc
            }
            target.Rotation = Quaternion.Normalize(Quaternion.Lerp(oldRot, end, v));
        }).SetTarget(target.SceneObject);
        return tween.Id;
    }

    private static TweenSystem Tweens => RuntimeTweens.System;

    private static IEnumerator NextFrameCall(Action call)
    {
        yield return new WaitForEndOfFrame();
        call?.Invoke();
    }

    private static LuaHost? CurrentLua() => ScriptManager.Singleton.luaenv;

    private static readonly Func<object, bool> LuaOpen = static host => !((LuaHost)host).IsDisposed;

    // Tweens holding Lua functions die with the environment they were made in, before their next step.
    private static void Own(Tween.Tween tween, LuaHost? owner)
    {
        if (owner is not null)
        {
            tween.SetOwner(owner, LuaOpen);
        }
    }

    private static void Own(int id, LuaHost? owner)
    {
        if (owner is not null)
        {
            Tweens.SetOwner(id, owner, LuaOpen);
        }
    }

    // The tween's Lua functions belong to the environment it was made in; once that has closed, the tween goes quietly.
    private static bool Alive(LuaHost? owner, Tween.Tween tween)
    {
        if (owner is { IsDisposed: true })
        {
            tween.Kill();
            return false;
        }
        return true;
    }

    private static int Finish(Tween.Tween tween, LuaHost? owner, Action? complete)
    {
        if (complete is not null)
        {
            tween.OnComplete(() =>
            {
                if (owner is not { IsDisposed: true })
                {
                    complete();
                }
            });
        }
        return tween.Id;
    }

    private static bool Keep(RepeatCallAction call, int id)
    {
        try
        {
            return call();
        }
        catch (Exception ex)
        {
            RuntimeHost.Log.Error($"RepeatCall {id}: the function failed, its calls end: {ex.Message}");
            return false;
        }
    }

    private static bool Run(Action? call, int id)
    {
        try
        {
            call?.Invoke();
            return true;
        }
        catch (Exception ex)
        {
            RuntimeHost.Log.Error($"RepeatCall {id}: the function failed, its calls end: {ex.Message}");
            return false;
        }
    }

    private static float Time(float seconds, string member, string name)
    {
        if (float.IsNaN(seconds))
        {
            RuntimeHost.Log.Warning($"TweenExt.{member}: {name} is NaN, taken as 0");
            return 0;
        }
        return seconds;
    }

    /// <summary>Passes the first value, any value at least one step from the last passed, and the end.</summary>
    private sealed class Throttle(float valueInterval, float to, float lastValue)
    {
        private bool first = true;

        public bool Pass(float v)
        {
            if (!first && MathF.Abs(v - lastValue) < valueInterval && MathF.Abs(v - to) > EndTolerance)
            {
                return false;
            }
            lastValue = v;
            first = false;
            return true;
        }
    }
}
