using System.Runtime.CompilerServices;

namespace Tessera.Tween.Tests;

public sealed class KillTests
{
    [Fact]
    public void Kill_by_id_stops_at_once_and_completing_jumps_to_the_end()
    {
        using var f = new TweenFixture();
        float a = 0, b = 0;
        bool aCompleted = false, bCompleted = false;
        var ta = f.Tweens.Float(0, 10, 1, v => a = v).SetEase(Ease.Linear).OnComplete(() => aCompleted = true);
        var tb = f.Tweens.Float(0, 10, 1, v => b = v).SetEase(Ease.Linear).SetLoops(2, LoopKind.BackAndForth).OnComplete(() => bCompleted = true);
        f.Step();
        Assert.True(f.Tweens.Kill(ta.Id));
        Assert.True(f.Tweens.Kill(tb.Id, complete: true));
        Assert.False(f.Tweens.IsActive(ta.Id));
        Assert.False(aCompleted);
        Assert.Equal(2.5f, a, 4);
        Assert.True(bCompleted);
        Assert.Equal(0f, b, 4); // the end of the second, backward loop
        f.Step();
        Assert.Equal(2.5f, a, 4);
        Assert.False(f.Tweens.Kill(ta.Id));
        Assert.Equal(0, f.Tweens.Count);
    }

    [Fact]
    public void Kill_by_target_takes_only_that_objects_tweens()
    {
        using var f = new TweenFixture();
        var crate = f.Host.CreateObject("crate");
        var other = f.Host.CreateObject("other");
        var move = f.Tweens.MoveLocal(crate.Transform, new(1, 0, 0), 1);
        var call = f.Tweens.DelayedCall(1, () => { }, target: crate);
        var keep = f.Tweens.MoveLocal(other.Transform, new(1, 0, 0), 1);
        Assert.Equal(2, f.Tweens.KillTarget(crate));
        Assert.False(move.IsActive);
        Assert.False(f.Tweens.IsActive(call));
        Assert.True(keep.IsActive);
    }

    [Fact]
    public void Kill_all_inside_a_callback_leaves_nothing_but_what_the_kill_callbacks_start()
    {
        using var f = new TweenFixture();
        int kills = 0;
        for (int i = 0; i < 5; i++)
        {
            f.Tweens.Float(0, 1, 1, _ => { }).OnKill(() => kills++);
        }
        f.Tweens.DelayedCall(0.25f, () => f.Tweens.KillAll(), repeat: -1);
        f.Step();
        Assert.Equal(0, f.Tweens.Count);
        Assert.Equal(5, kills);

        f.Tweens.Float(0, 1, 1, _ => { }).OnKill(() => f.Tweens.DelayedCall(1, () => { }));
        Assert.Equal(1, f.Tweens.KillAll());
        Assert.Equal(1, f.Tweens.Count);
    }

    [Fact]
    public void A_destroyed_targets_tweens_die_at_the_destroy_without_a_call()
    {
        using var f = new TweenFixture();
        var crate = f.Host.CreateObject("crate");
        var calls = new List<string>();
        var move = f.Tweens.MoveLocal(crate.Transform, new(4, 0, 0), 1).OnUpdate(() => calls.Add("update"))
            .OnKill(() => calls.Add("kill")).OnComplete(() => calls.Add("complete"));
        int call = f.Tweens.DelayedCall(0.5f, () => calls.Add("call"), target: crate);
        f.Step();
        f.Host.Destroy(crate);
        f.Step(); // the destroy happens at the end of this frame, after the tweens stepped
        calls.Clear();
        Assert.False(move.IsActive);
        Assert.False(f.Tweens.IsActive(call));
        Assert.Equal(0, f.Tweens.Count);
        f.Step(4);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_target_destroyed_by_a_callback_stops_the_rest_of_that_step()
    {
        using var f = new TweenFixture();
        var crate = f.Host.CreateObject("crate");
        var calls = new List<string>();
        f.Tweens.MoveLocal(crate.Transform, new(4, 0, 0), 0.25f)
            .OnUpdate(() => { calls.Add("update"); f.Host.DestroyNow(crate); })
            .OnLoopEnd(() => calls.Add("loop")).OnComplete(() => calls.Add("complete"));
        f.Step(2);
        Assert.Equal(new[] { "update" }, calls);
    }

    [Fact]
    public void Ids_are_positive_rising_and_never_given_again()
    {
        using var f = new TweenFixture();
        var seen = new HashSet<int>();
        for (int round = 0; round < 3; round++)
        {
            // Delayed calls are pooled: the objects come back, their ids do not.
            int call = f.Tweens.DelayedCall(0, () => { });
            int tween = f.Tweens.Float(0, 1, 0, _ => { }).Id;
            Assert.True(call > 0 && tween > call);
            Assert.True(seen.Add(call));
            Assert.True(seen.Add(tween));
            f.Step();
            Assert.False(f.Tweens.IsActive(call));
        }
    }

    [Fact]
    public void Unknown_ids_change_nothing()
    {
        using var f = new TweenFixture();
        var live = f.Tweens.Float(0, 1, 1, _ => { });
        Assert.False(f.Tweens.Kill(12345));
        Assert.False(f.Tweens.Pause(-1));
        Assert.Null(f.Tweens.GetLoopsLeft(0));
        Assert.False(f.Tweens.SetLoopsLeft(999, 3));
        Assert.True(live.IsActive);
    }

    [Fact]
    public void A_tween_whose_owner_has_gone_dies_before_its_next_step_without_a_call()
    {
        using var f = new TweenFixture();
        var owner = new StrongBox<bool>(true);
        var calls = new List<string>();
        var tween = f.Tweens.Float(0, 1, 1, _ => calls.Add("update")).OnKill(() => calls.Add("kill"))
            .SetOwner(owner, static o => ((StrongBox<bool>)o).Value);
        int call = f.Tweens.DelayedCall(0, () => calls.Add("call"), repeat: -1);
        Assert.True(f.Tweens.SetOwner(call, owner, static o => ((StrongBox<bool>)o).Value));
        f.Step();
        Assert.Equal(new[] { "update", "call" }, calls);
        owner.Value = false;
        Assert.False(tween.IsActive);
        Assert.Equal(0, f.Tweens.Count);
        f.Step(3);
        Assert.Equal(new[] { "update", "call" }, calls);
        Assert.False(f.Tweens.IsActive(call));
    }

    [Theory]
    [InlineData("id", false)]
    [InlineData("id", true)]
    [InlineData("target", false)]
    [InlineData("target", true)]
    [InlineData("all", false)]
    [InlineData("all", true)]
    public void Each_kind_of_kill_stops_the_victim_whether_called_from_a_callback_or_not(string kind, bool fromCallback)
    {
        using var f = new TweenFixture();
        var crate = f.Host.CreateObject("crate");
        int victimUpdates = 0;
        var victim = f.Tweens.MoveLocal(crate.Transform, new(1, 0, 0), 2).OnUpdate(() => victimUpdates++);
        void KillIt()
        {
            _ = kind switch
            {
                "id" => f.Tweens.Kill(victim.Id) ? 1 : 0,
                "target" => f.Tweens.KillTarget(crate),
                _ => f.Tweens.KillAll(),
            };
        }
        f.Step();
        if (fromCallback)
        {
            // Made after the victim, so it steps after it: the kill lands in the pass, after the victim's update.
            f.Tweens.DelayedCall(0.25f, KillIt);
            f.Step();
            Assert.Equal(2, victimUpdates);
        }
        else
        {
            KillIt();
        }
        Assert.False(victim.IsActive);
        int seen = victimUpdates;
        f.Step(3);
        Assert.Equal(seen, victimUpdates);
        Assert.Equal(0, f.Tweens.Count);
    }
}
