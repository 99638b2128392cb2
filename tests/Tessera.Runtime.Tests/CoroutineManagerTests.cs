using System.Collections;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Tests;

public sealed class CoroutineManagerTests
{
    private static (RuntimeFixture Fixture, CoroutineManager Scheduler) Start()
    {
        var fixture = new RuntimeFixture();
        var scheduler = fixture.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        return (fixture, scheduler);
    }

    [Fact]
    public void ADelayedCallRemovedBeforeItsTimeNeverRuns()
    {
        var (fixture, scheduler) = Start();
        using var _ = fixture;
        bool called = false;
        long id = scheduler.DelayedCall(0.5f, () => called = true);
        fixture.Host.StepFrames(10);
        scheduler.RemoveCoroutine(id);
        Assert.False(CoroutineManager.Contains(id));
        fixture.Host.StepFrames(40);
        Assert.False(called);
    }

    [Fact]
    public void ADelayedCallPausedPastItsTimeRunsOnResume()
    {
        var (fixture, scheduler) = Start();
        using var _ = fixture;
        double calledAt = -1;
        long id = scheduler.DelayedCall(2f, () => calledAt = fixture.Host.Time.Time);
        fixture.Host.StepFrames(40); // 1 s
        scheduler.PauseCoroutine(id);
        fixture.Host.StepFrames(160); // to 5 s
        Assert.Equal(-1, calledAt);
        scheduler.ResumeCoroutine(id);
        fixture.Host.StepFrames(2);
        Assert.InRange(calledAt, 5.0, 5.06);
        Assert.False(CoroutineManager.Contains(id));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANegativeOrNaNDelayRunsBeforeTheCallReturns(float delay)
    {
        var (fixture, scheduler) = Start();
        using var _ = fixture;
        bool called = false;
        long id = scheduler.DelayedCall(delay, () => called = true);
        Assert.True(called);
        Assert.False(CoroutineManager.Contains(id));
    }

    [Fact]
    public void TheFirstStepRunsInsideAddCoroutine()
    {
        var (fixture, scheduler) = Start();
        using var _ = fixture;
        var steps = new List<int>();
        long id = scheduler.AddCoroutine(Steps(steps));
        Assert.Equal([0], steps);
        Assert.Equal((1L << 56) + 100, id);
        fixture.Host.StepFrames(3);
        Assert.Equal([0, 1, 2], steps);
        Assert.False(CoroutineManager.Contains(id));
    }

    private static IEnumerator Steps(List<int> steps)
    {
        steps.Add(0);
        yield return null;
        steps.Add(1);
        yield return null;
        steps.Add(2);
    }

    [Fact]
    public void ATaskThatRemovesItselfInItsFirstStepIsNeverAdvancedAgain()
    {
        var (fixture, scheduler) = Start();
        using var _ = fixture;
        int steps = 0;
        long id = IdAssginer.getId(IdAssginer.IdType.CoroutineId) + 1; // ids of a kind rise by one
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                if (steps == 1)
                {
                    scheduler.RemoveCoroutine(id);
                }
                yield return null;
            }
        }
        Assert.Equal(id, scheduler.AddCoroutine(Body()));
        fixture.Host.StepFrames(5);
        Assert.Equal(1, steps);
        Assert.False(CoroutineManager.Contains(id));
    }

    [Fact]
    public void PausingAFinishedTaskLogsThatItDoesNotExist()
    {
        var (fixture, scheduler) = Start();
        using var _ = fixture;
        long id = scheduler.AddCoroutine(Steps(new List<int>()));
        fixture.Host.StepFrames(3);
        scheduler.PauseCoroutine(id);
        scheduler.ResumeCoroutine(12345);
        scheduler.RemoveCoroutine(id); // silently nothing
        var errors = fixture.Log.Entries.Where(e => e.Severity == LogSeverity.Error).Select(e => e.Message).ToArray();
        Assert.Equal(["coroutine: " + id + " is not exist!", "coroutine: 12345 is not exist!"], errors);
    }

    [Fact]
    public void AnInactiveSchedulerStartsNothing()
    {
        var (fixture, scheduler) = Start();
        using var _ = fixture;
        scheduler.SceneObject.SetActive(false);
        bool ran = false;
        Assert.Equal(-1, scheduler.DelayedCall(-1f, () => ran = true));
        Assert.False(ran);
        scheduler.RemoveCoroutine(-1);
    }

    [Fact]
    public void AThrowingTaskEndsButKeepsItsEntryAndDestroyClearsAll()
    {
        var (fixture, scheduler) = Start();
        using var _ = fixture;
        long bad = scheduler.AddCoroutine(Throws());
        long waiting = scheduler.DelayedCall(100f, () => { });
        fixture.Host.StepFrames(2);
        Assert.True(CoroutineManager.Contains(bad));
        Assert.True(fixture.Log.Contains("task failed", LogSeverity.Exception));
        fixture.Host.Destroy(scheduler);
        fixture.Host.StepFrames(1);
        Assert.Equal(0, CoroutineManager.Count);
        Assert.False(CoroutineManager.Contains(waiting));
        Assert.Null(CoroutineManager.Singleton);
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("task failed");
    }
}
