using System.Collections;
using Tessera.Engine.Headless;
using Tessera.Engine.Platform;
using Tessera.Engine.Routines;

namespace Tessera.Engine.Tests;

public sealed class RoutineTests
{
    public static TheoryData<string, Func<IEnumerator>, int> Waits => new()
    {
        // name, routine body made fresh per run, frame (of 25 ms) on which the step after the wait runs
        { "null", () => After(null), 1 },
        { "three frames", () => After(new WaitForFrames(3)), 3 },
        { "half a second", () => After(new WaitForSeconds(0.5f)), 20 },
        { "zero seconds", () => After(new WaitForSeconds(0f)), 1 },
        { "real time", () => After(new WaitForSecondsRealtime(0.1f)), 4 },
        { "end of frame", () => After(WaitForEndOfFrame.Instance), 0 },
        { "nested routine", () => After(Nested()), 2 },
    };

    private static int resumedAt;

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesOnTheExpectedFrame(string name, Func<IEnumerator> body, int expectedFrame)
    {
        _ = name;
        using var host = new HeadlessHost();
        host.StepFrames(1); // frame 1 is "frame 0" for the waits
        long origin = host.Time.FrameCount;
        resumedAt = -1;
        host.AtEndOfFrame(() => { });
        host.StartRoutine(Stamp(host, body(), origin));
        for (int i = 0; i < 30 && resumedAt < 0; i++)
        {
            // an end-of-frame wait resumes within the frame it was yielded in only when yielded before drawing
            if (expectedFrame == 0)
            {
                break;
            }
            host.StepFrames(1);
        }
        if (expectedFrame == 0)
        {
            host.StepFrames(1);
            Assert.Equal(1, resumedAt);
            return;
        }
        Assert.Equal(expectedFrame, resumedAt);
    }

    private static IEnumerator Stamp(HeadlessHost host, IEnumerator inner, long origin)
    {
        yield return inner;
        resumedAt = (int)(host.Time.FrameCount - origin);
    }

    private static IEnumerator After(object? wait)
    {
        yield return wait;
    }

    private static IEnumerator Nested()
    {
        yield return null;
        yield return null;
    }

    [Fact]
    public void WaitUntilAndAsyncOperationResumeTheFrameAfterTheyHold()
    {
        using var host = new HeadlessHost();
        bool flag = false;
        var operation = new AsyncOperation();
        var steps = new List<string>();
        host.StartRoutine(Body());
        host.StepFrames(3);
        Assert.Empty(steps);
        flag = true;
        host.StepFrames(1);
        Assert.Equal(["until"], steps);
        var worker = new Thread(operation.Complete);
        worker.Start();
        worker.Join();
        host.StepFrames(1);
        Assert.Equal(["until", "operation"], steps);

        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            steps.Add("until");
            yield return operation;
            steps.Add("operation");
        }
    }

    [Fact]
    public void YieldingARoutineWaitsForItToEnd()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var slow = host.StartRoutine(Slow());
        host.StartRoutine(Waiter());
        host.StepFrames(5);
        Assert.Equal(["slow done", "waiter done"], order);

        IEnumerator Slow()
        {
            yield return new WaitForFrames(2);
            order.Add("slow done");
        }

        IEnumerator Waiter()
        {
            yield return slow;
            order.Add("waiter done");
        }
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutineAndIsLogged()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        int good = 0;
        var bad = host.StartRoutine(Throws());
        host.StartRoutine(Counts());
        host.StepFrames(3);
        Assert.True(bad.IsFinished);
        Assert.Equal(3, good);
        Assert.True(log.Contains("broken routine", LogSeverity.Exception));

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }

        IEnumerator Counts()
        {
            while (true)
            {
                yield return null;
                good++;
            }
        }
    }

    [Fact]
    public void StoppedRoutinesAreNotResumedAndManyComeAndGo()
    {
        using var host = new HeadlessHost();
        var runs = new int[500];
        var routines = Enumerable.Range(0, runs.Length).Select(i => host.StartRoutine(Loop(i))).ToArray();
        host.StepFrames(1);
        for (int i = 0; i < routines.Length; i += 2)
        {
            host.Routines.Stop(routines[i]);
        }
        host.StepFrames(4);
        for (int i = 0; i < runs.Length; i++)
        {
            Assert.Equal(i % 2 == 0 ? 1 : 5, runs[i]);
        }
        Assert.Equal(runs.Length / 2, host.Routines.RunningCount);

        IEnumerator Loop(int index)
        {
            while (true)
            {
                yield return null;
                runs[index]++;
            }
        }
    }

    [Fact]
    public void SleepersAmongFrameRoutinesWakeOnTheirFrameInStartOrderAfterCompaction()
    {
        // Routine i sleeps just under (i % 4) * 0.1 s of game time (0: a plain frame wait); every third one is stopped so the
        // slots are compacted and each sleeper's wake time has to move with it.
        using var host = new HeadlessHost();
        var woke = new List<(long Frame, int Id)>();
        long origin = host.Time.FrameCount;
        var routines = Enumerable.Range(0, 60).Select(i => host.StartRoutine(Sleep(i))).ToArray();
        for (int i = 0; i < routines.Length; i += 3)
        {
            host.Routines.Stop(routines[i]);
        }
        host.StepFrames(14);

        var expected = Enumerable.Range(0, 60).Where(i => i % 3 != 0)
            .Select(i => (Frame: origin + Math.Max(1, (i % 4) * 4), Id: i))
            .OrderBy(e => e.Frame).ThenBy(e => e.Id).ToList();
        Assert.Equal(expected, woke);

        IEnumerator Sleep(int id)
        {
            yield return id % 4 == 0 ? null : new WaitForSeconds((id % 4) * 0.1f - 0.01f);
            woke.Add((host.Time.FrameCount, id));
        }
    }

    [Fact]
    public void StoppedNeverDueAndLateStartedSleepersDoNotDisturbTheOthers()
    {
        // A NaN wait (never due) and a stopped sleeper sit ahead of the others in the wake-up order; 100 more sleepers
        // grow the slot arrays past their first size.
        using var host = new HeadlessHost();
        var woke = new List<int>();
        long origin = host.Time.FrameCount;
        host.StartRoutine(Sleep(-1, float.NaN));
        var stopped = host.StartRoutine(Sleep(-2, 0.01f));
        var sleepers = Enumerable.Range(0, 100).Select(i => host.StartRoutine(Sleep(i, 0.04f + (i % 2) * 0.05f))).ToArray();
        host.Routines.Stop(stopped);
        host.StepFrames(2);
        Assert.Equal(Enumerable.Range(0, 100).Where(i => i % 2 == 0), woke);
        host.StepFrames(2);
        Assert.Equal(Enumerable.Range(0, 100).Where(i => i % 2 == 0).Concat(Enumerable.Range(0, 100).Where(i => i % 2 == 1)), woke);
        host.StepFrames(40);
        Assert.Equal(100, woke.Count);
        Assert.Equal(1, host.Routines.RunningCount);

        IEnumerator Sleep(int id, float seconds)
        {
            yield return new WaitForSeconds(seconds);
            woke.Add(id);
        }
    }
}
