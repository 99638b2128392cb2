using System.Collections;
using Tessera.Engine.Headless;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests;

public sealed class FrameLoopTests
{
    [Fact]
    public void HooksRunInTheDocumentedOrderWithinAFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.CreateObject("a");
        var probe = obj.AddComponent(new Probe { Journal = journal });
        probe.StartRoutine(Ticks(journal));
        host.AtEndOfFrame(() => journal.Add("endOfFrame"));
        host.StepFrames(1, 0.02);

        Assert.Equal(
            ["p.Awake", "p.OnEnable", "routine.0", "p.Start", "p.Fixed", "p.Update", "routine.1", "p.Late", "routine.end", "endOfFrame"],
            journal);

        journal.Clear();
        host.Destroy(obj);
        Assert.False(obj.IsDestroyed); // deferred to the end of the frame
        host.StepFrames(1, 0.02);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(["p.Fixed", "p.Update", "routine.2", "p.Late", "p.OnDisable", "p.OnDestroy"], journal);
    }

    private static IEnumerator Ticks(List<string> journal)
    {
        journal.Add("routine.0");
        yield return null;
        journal.Add("routine.1");
        yield return WaitForEndOfFrame.Instance;
        journal.Add("routine.end");
        yield return null;
        journal.Add("routine.2");
        yield return null;
        journal.Add("routine.never"); // its object is destroyed first
    }

    [Theory]
    [InlineData(0.025, 4, 5)] // 100 ms of 25 ms frames hold five 20 ms steps
    [InlineData(0.010, 4, 2)]
    [InlineData(0.040, 1, 2)]
    [InlineData(1.000, 1, 16)] // a stall counts as the longest accepted frame (1/3 s)
    public void FixedStepsAccumulateFrameTime(double frameSeconds, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.CreateObject("a").AddComponent(new Probe { Journal = journal });
        host.StepFrames(frames, frameSeconds);
        Assert.Equal(expectedSteps, journal.Count(e => e == "p.Fixed"));
    }

    [Fact]
    public void ABehaviourAddedDuringUpdateStartsNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var first = host.CreateObject("a").AddComponent(new Probe { Journal = journal, Tag = "a" });
        first.OnUpdate = p =>
        {
            p.OnUpdate = null;
            p.SceneObject.AddComponent(new Probe { Journal = journal, Tag = "b" });
        };
        host.StepFrames(1);
        Assert.DoesNotContain("b.Update", journal);
        Assert.Contains("b.OnEnable", journal);
        journal.Clear();
        host.StepFrames(1);
        Assert.Equal(["b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.Late", "b.Late"], journal);
    }

    [Fact]
    public void DisablingOthersDuringUpdateSkipsNobodyElse()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var probes = Enumerable.Range(0, 5)
            .Select(i => host.CreateObject("o" + i).AddComponent(new Probe { Journal = journal, Tag = i.ToString() }))
            .ToArray();
        host.StepFrames(1);
        probes[1].OnUpdate = _ => { probes[0].Enabled = false; probes[2].Enabled = false; };
        journal.Clear();
        host.StepFrames(1);
        var updates = journal.Where(e => e.EndsWith(".Update")).ToArray();
        Assert.Equal(["0.Update", "1.Update", "3.Update", "4.Update"], updates);
        Assert.Equal(3, host.Behaviours.UpdateCount);
    }

    [Fact]
    public void DeactivatingStopsRoutinesAndReactivatingDoesNotStartAgain()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent);
        var probe = child.AddComponent(new Probe { Journal = journal });
        int ticks = 0;
        probe.StartRoutine(Forever(() => ticks++));
        host.StepFrames(2);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("p.OnDisable", journal);
        int ticksWhenOff = ticks;
        host.StepFrames(3);
        Assert.Equal(ticksWhenOff, ticks);
        journal.Clear();
        parent.SetActive(true);
        host.StepFrames(1);
        Assert.Equal(["p.OnEnable", "p.Fixed", "p.Update", "p.Late"], journal);
        Assert.Equal(ticksWhenOff, ticks);
    }

    [Fact]
    public void AwakeWaitsUntilTheObjectIsFirstActive()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.CreateObject("a");
        obj.SetActive(false);
        obj.AddComponent(new Probe { Journal = journal });
        Assert.Empty(journal);
        obj.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
    }

    [Fact]
    public void AnExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var log = new Platform.MemoryLogSink();
        host.Log.AddSink(log);
        var journal = new List<string>();
        host.CreateObject("bad").AddComponent(new Probe { Journal = journal, Tag = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
        host.CreateObject("good").AddComponent(new Probe { Journal = journal, Tag = "good" });
        host.StepFrames(2);
        Assert.Equal(2, journal.Count(e => e == "good.Update"));
        Assert.True(log.Contains("boom", Platform.LogSeverity.Exception));
    }

    [Fact]
    public void PausingTheApplicationReachesLiveBehaviours()
    {
        using var host = new HeadlessHost();
        var pauses = new List<bool>();
        host.CreateObject("a").AddComponent(new PauseProbe(pauses));
        host.StepFrames(1);
        host.SetApplicationPaused(true);
        host.SetApplicationPaused(true);
        host.SetApplicationPaused(false);
        Assert.Equal([true, false], pauses);
    }

    [Fact]
    public void PostedWorkFromAnotherThreadRunsOnTheFrameThread()
    {
        using var host = new HeadlessHost();
        int ranOn = -1;
        var thread = new Thread(() => host.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        host.StepFrames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private sealed class PauseProbe(List<bool> pauses) : Behaviour
    {
        protected internal override void OnApplicationPause(bool paused) => pauses.Add(paused);
    }
}
