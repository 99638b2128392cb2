using System.Collections;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Routines;

/// <summary>Steps the host's routines: once per frame after the updates, and the end-of-frame waits after drawing.</summary>
/// <remarks>
/// A routine's first step runs inside <see cref="Start"/>. A routine started during a pass is first resumed in the next frame.
/// An exception ends that routine only; it is written to the engine log.
/// </remarks>
public sealed class RoutineRunner
{
    private readonly GameHost host;
    private Routine?[] routines = new Routine?[64];
    private int count;
    private int finishedCount;
    private bool inPass;

    internal RoutineRunner(GameHost host)
    {
        this.host = host;
    }

    /// <summary>Routines started and not yet ended.</summary>
    public int RunningCount => count - finishedCount;

    /// <summary>Starts <paramref name="body"/>, owned by <paramref name="owner"/> (stopped with it) or by the host when null.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(body, owner);
        if (count == routines.Length)
        {
            Compact();
            if (count == routines.Length)
            {
                Array.Resize(ref routines, routines.Length * 2);
            }
        }
        routines[count++] = routine;
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsFinished)
        {
            Finish(routine);
        }
    }

    public void StopAllOwnedBy(Behaviour owner)
    {
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine is not null && !routine.IsFinished && routine.Owner == owner)
            {
                Finish(routine);
            }
        }
    }

    internal void StopAllOwnedByObject(SceneObject obj)
    {
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine is not null && !routine.IsFinished && routine.Owner is { } owner && IsOnObject(owner, obj))
            {
                Finish(routine);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void ResumeFrame() => Pass(endOfFrame: false);

    /// <summary>The routine pass alone, for the scheduler benchmark (it pretends a new frame began).</summary>
    internal void ResumeFrameForBenchmark()
    {
        host.Time.FrameCount++;
        Pass(endOfFrame: false);
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        inPass = true;
        var time = host.Time;
        long frame = time.FrameCount;
        double gameTime = time.Time;
        double realTime = time.UnscaledTime;
        int end = count;
        var array = routines;
        for (int i = 0; i < end; i++)
        {
            var routine = array[i];
            if (routine is null || routine.IsFinished)
            {
                continue;
            }
            if ((routine.Wait == WaitKind.EndOfFrame) != endOfFrame)
            {
                continue;
            }
            if (routine.WaitUntilFrame >= frame)
            {
                continue; // yielded during this frame: its wait starts counting next frame
            }
            bool ready = routine.Wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.EndOfFrame => true,
                WaitKind.GameTime => gameTime >= routine.WaitUntilTime,
                WaitKind.RealTime => realTime >= routine.WaitUntilTime,
                WaitKind.Condition => CheckCondition(routine),
                WaitKind.Operation => ((IAsyncOperation)routine.WaitObject!).IsDone,
                WaitKind.OtherRoutine => ((Routine)routine.WaitObject!).IsFinished,
                _ => true,
            };
            if (ready)
            {
                Step(routine);
            }
        }
        inPass = false;
        if (finishedCount > 0 && finishedCount * 2 >= count)
        {
            Compact();
        }
    }

    private bool CheckCondition(Routine routine)
    {
        try
        {
            return ((Func<bool>)routine.WaitObject!)();
        }
        catch (Exception ex)
        {
            host.ReportException(ex, routine.Owner);
            Finish(routine);
            return false;
        }
    }

    private void Step(Routine routine)
    {
        while (true)
        {
            bool moved;
            try
            {
                moved = routine.Top.MoveNext();
            }
            catch (Exception ex)
            {
                host.ReportException(ex, routine.Owner);
                Finish(routine);
                return;
            }
            if (routine.IsFinished)
            {
                return; // stopped from inside its own step
            }
            if (!moved)
            {
                if (routine.Depth == 1)
                {
                    Finish(routine);
                    return;
                }
                routine.Pop();
                continue; // the outer routine goes on at once
            }
            var yielded = routine.Top.Current;
            if (yielded is IEnumerator inner)
            {
                routine.Push(inner);
                continue;
            }
            SetWait(routine, yielded);
            return;
        }
    }

    private void SetWait(Routine routine, object? yielded)
    {
        var time = host.Time;
        routine.WaitObject = null;
        routine.WaitUntilFrame = time.FrameCount;
        switch (yielded)
        {
            case null:
                routine.Wait = WaitKind.NextFrame;
                break;
            case WaitForFrames frames:
                routine.Wait = WaitKind.NextFrame;
                routine.WaitUntilFrame = time.FrameCount + frames.Frames - 1;
                break;
            case WaitForSeconds seconds:
                routine.Wait = WaitKind.GameTime;
                routine.WaitUntilTime = time.Time + seconds.Seconds;
                break;
            case WaitForSecondsRealtime real:
                routine.Wait = WaitKind.RealTime;
                routine.WaitUntilTime = time.UnscaledTime + real.Seconds;
                break;
            case WaitUntil until:
                routine.Wait = WaitKind.Condition;
                routine.WaitObject = until.Condition;
                break;
            case WaitForEndOfFrame:
                routine.Wait = WaitKind.EndOfFrame;
                routine.WaitUntilFrame = time.FrameCount - 1; // this very frame's end
                break;
            case IAsyncOperation operation:
                routine.Wait = WaitKind.Operation;
                routine.WaitObject = operation;
                break;
            case Routine other:
                routine.Wait = WaitKind.OtherRoutine;
                routine.WaitObject = other;
                break;
            default:
                routine.Wait = WaitKind.NextFrame;
                break;
        }
    }

    private void Finish(Routine routine)
    {
        routine.IsFinished = true;
        routine.WaitObject = null;
        finishedCount++;
    }

    private void Compact()
    {
        if (inPass)
        {
            return;
        }
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var routine = routines[read];
            if (routine is null || routine.IsFinished)
            {
                continue;
            }
            routines[write++] = routine;
        }
        Array.Clear(routines, write, count - write);
        count = write;
        finishedCount = 0;
    }

    private static bool IsOnObject(Behaviour owner, SceneObject obj)
    {
        for (SceneObject? o = owner.SceneObject; o is not null; o = o.Parent)
        {
            if (o == obj)
            {
                return true;
            }
        }
        return false;
    }
}
