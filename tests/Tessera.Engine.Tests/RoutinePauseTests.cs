using System.Collections;
using Tessera.Engine.Headless;
using Tessera.Engine.Routines;

namespace Tessera.Engine.Tests;

public sealed class RoutinePauseTests
{
    [Fact]
    public void PausedRoutineLetsItsWaitRunOutThenHoldsUntilUnpaused()
    {
        using var host = new HeadlessHost();
        var steps = new List<long>();
        var routine = host.StartRoutine(Record(host, steps, new WaitForSeconds(0.1f), null));
        routine.Paused = true;
        host.StepFrames(10); // 0.25 s: the wait is over, but nothing runs while paused
        Assert.Single(steps);
        routine.Paused = false;
        host.StepFrames(1);
        Assert.Equal(2, steps.Count);
        host.StepFrames(1);
        Assert.Equal(3, steps.Count);
    }

    [Fact]
    public void EndAtNextResumeWaitsForTheCurrentWaitAndCallsCompletedOnce()
    {
        using var host = new HeadlessHost();
        var steps = new List<long>();
        int completed = 0;
        var routine = host.Routines.Start(Record(host, steps, new WaitForFrames(3), null), completed: _ => completed++);
        routine.EndAtNextResume();
        host.StepFrames(2);
        Assert.False(routine.IsFinished);
        host.StepFrames(5);
        Assert.True(routine.IsFinished);
        Assert.Single(steps); // never advanced after the request
        Assert.Equal(1, completed);
    }

    public static TheoryData<string, Func<IEnumerator>, bool> Ends => new()
    {
        { "ends by itself", () => Empty(), true },
        { "throws", () => Throws(), false },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void CompletedRunsOnlyForANormalEnd(string name, Func<IEnumerator> body, bool expected)
    {
        _ = name;
        using var host = new HeadlessHost();
        bool called = false;
        var routine = host.Routines.Start(body(), completed: _ => called = true);
        host.StepFrames(2);
        Assert.True(routine.IsFinished);
        Assert.Equal(expected, called);
    }

    [Fact]
    public void StoppedRoutineDoesNotCallCompleted()
    {
        using var host = new HeadlessHost();
        bool called = false;
        var routine = host.Routines.Start(Record(host, new List<long>(), null, null), completed: _ => called = true);
        host.Routines.Stop(routine);
        host.StepFrames(3);
        Assert.False(called);
    }

    [Fact]
    public void RoutinesStartedInsideAStepSurviveTheArrayGrowing()
    {
        using var host = new HeadlessHost();
        int finished = 0;
        host.StartRoutine(Spawner(host, 500, () => finished++));
        host.StepFrames(3);
        Assert.Equal(500, finished);
        Assert.Equal(0, host.Routines.RunningCount);
    }

    private static IEnumerator Spawner(HeadlessHost host, int count, Action done)
    {
        yield return null;
        for (int i = 0; i < count; i++)
        {
            host.StartRoutine(OneFrame(done));
        }
    }

    private static IEnumerator OneFrame(Action done)
    {
        yield return null;
        done();
    }

    private static IEnumerator Record(HeadlessHost host, List<long> steps, object? first, object? rest)
    {
        steps.Add(host.Time.FrameCount);
        yield return first;
        while (true)
        {
            steps.Add(host.Time.FrameCount);
            yield return rest;
        }
    }

    private static IEnumerator Empty()
    {
        yield return null;
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("routine failed on purpose");
    }
}
