namespace Tessera.Tween.Tests;

public sealed class DelayedCallTests
{
    [Fact]
    public void A_delayed_call_repeats_every_interval_for_its_count()
    {
        using var f = new TweenFixture();
        var at = new List<double>();
        int id = f.Tweens.DelayedCall(0.5f, () => at.Add(f.Host.Time.Time), repeat: 3);
        Assert.Empty(at);
        f.Step(8);
        Assert.Equal(new[] { 0.5, 1.0, 1.5 }, at);
        Assert.False(f.Tweens.IsActive(id));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void An_interval_of_zero_or_less_calls_once_a_frame(float interval)
    {
        using var f = new TweenFixture();
        int calls = 0;
        int id = f.Tweens.DelayedCall(interval, () => calls++, repeat: -1);
        Assert.Equal(0, calls);
        f.Step(3);
        Assert.Equal(3, calls);
        Assert.Equal(-1, f.Tweens.GetLoopsLeft(id));
    }

    [Fact]
    public void A_ui_time_call_runs_while_game_time_is_stopped()
    {
        using var f = new TweenFixture();
        f.Host.Time.TimeScale = 0;
        int game = 0, ui = 0;
        f.Tweens.DelayedCall(0.25f, () => game++);
        f.Tweens.DelayedCall(0.25f, () => ui++, time: TimeKind.Ui);
        f.Step();
        Assert.Equal((0, 1), (game, ui));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_repeat_count_of_zero_or_below_minus_one_is_refused(int repeat)
    {
        using var f = new TweenFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Tweens.DelayedCall(1, () => { }, repeat));
    }
}
