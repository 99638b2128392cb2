namespace Tessera.Tween.Tests;

public sealed class CallbackTests
{
    [Fact]
    public void Callbacks_come_in_order_start_update_loop_end_complete_kill()
    {
        using var f = new TweenFixture();
        var calls = new List<string>();
        f.Tweens.Float(0, 1, 0.5f, _ => { }).SetLoops(2)
            .OnStart(() => calls.Add("start")).OnUpdate(() => calls.Add("update")).OnLoopEnd(() => calls.Add("loop"))
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        f.Step(4);
        Assert.Equal(new[] { "start", "update", "update", "loop", "update", "update", "loop", "complete", "kill" }, calls);
    }

    [Fact]
    public void A_tween_started_in_a_callback_first_steps_the_next_frame()
    {
        using var f = new TweenFixture();
        var values = new List<float>();
        f.Tweens.Float(0, 1, 0.25f, _ => { }).OnComplete(() => f.Tweens.Float(0, 1, 1, values.Add).SetEase(Ease.Linear));
        f.Step();
        Assert.Empty(values);
        f.Step();
        Assert.Equal(0.25f, Assert.Single(values), 4);
    }

    [Fact]
    public void A_tween_killed_in_a_callback_gets_no_more_calls_that_pass()
    {
        using var f = new TweenFixture();
        var calls = new List<string>();
        Tween? second = null;
        var first = f.Tweens.Float(0, 1, 1, _ => { }).OnUpdate(() =>
        {
            calls.Add("first");
            second!.Kill();
        });
        second = f.Tweens.Float(0, 1, 1, _ => calls.Add("second")).OnKill(() => calls.Add("second killed"));
        Tween? self = null;
        self = f.Tweens.Float(0, 1, 1, _ => calls.Add("self")).OnUpdate(() => self!.Kill()).OnLoopEnd(() => calls.Add("self loop"));
        f.Step(2);
        Assert.Equal(new[] { "first", "second killed", "self", "first" }, calls);
        Assert.True(first.IsActive);
        Assert.False(second.IsActive);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_the_id_and_kills_only_its_tween()
    {
        using var f = new TweenFixture();
        int otherUpdates = 0, laterCalls = 0;
        var bad = f.Tweens.Float(0, 1, 1, _ => { }).OnUpdate(() => throw new InvalidOperationException("boom")).OnKill(() => laterCalls++);
        var other = f.Tweens.Float(0, 1, 1, _ => otherUpdates++);
        f.Step(2);
        Assert.False(bad.IsActive);
        Assert.Equal(0, laterCalls);
        Assert.True(other.IsActive);
        Assert.Equal(2, otherUpdates);
        Assert.True(f.Log.Contains($"tween {bad.Id}:"));
        Assert.True(f.Log.Contains("boom"));
    }
}
