using Tessera.Engine.Scene;

namespace Tessera.Tween.Tests;

public sealed class TimingTests
{
    [Fact]
    public void The_system_steps_in_the_late_pass_of_the_frame_that_made_the_tween()
    {
        using var f = new TweenFixture();
        var probe = f.Host.CreateObject("probe").AddComponent<Probe>();
        probe.Make = () => f.Tweens.Float(0, 1, 1, v => probe.Value = v).SetEase(Ease.Linear);
        f.Step();
        Assert.Equal(0.25f, probe.SeenInLateUpdate ?? -1, 4); // written after the updates, visible in later hooks
        Assert.NotNull(f.Host.Scenes.Persistent.RootObjects.FirstOrDefault(o => o.Name == TweenSystem.ObjectName));
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_left_over_time_counts()
    {
        using var f = new TweenFixture();
        var values = new List<float>();
        bool started = false;
        f.Tweens.Float(0, 1, 1, values.Add).SetEase(Ease.Linear).SetDelay(0.4f).OnStart(() => started = true);
        f.Step();
        Assert.False(started);
        Assert.Empty(values);
        f.Step();
        Assert.True(started);
        Assert.Equal(0.1f, Assert.Single(values), 4);
    }

    [Fact]
    public void A_zero_length_tween_ends_at_its_first_step_not_in_the_call()
    {
        using var f = new TweenFixture();
        var calls = new List<string>();
        var tween = f.Tweens.Float(3, 7, 0, v => calls.Add("value " + v)).OnComplete(() => calls.Add("complete"));
        Assert.Empty(calls);
        Assert.True(tween.IsActive);
        f.Step();
        Assert.Equal(new[] { "value 7", "complete" }, calls);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    public void A_bad_duration_or_delay_counts_as_zero(float bad)
    {
        using var f = new TweenFixture();
        float value = 0;
        f.Tweens.Float(0, 5, bad, v => value = v).SetDelay(bad);
        f.Step();
        Assert.Equal(5, value);
    }

    [Fact]
    public void A_speed_based_tween_takes_distance_over_speed()
    {
        using var f = new TweenFixture();
        float value = 0;
        var tween = f.Tweens.Float(0, 10, 5, v => value = v).SetEase(Ease.Linear).SetSpeedBased();
        f.Step(4);
        Assert.Equal(2f, tween.Duration, 4);
        Assert.Equal(5f, value, 4);
        f.Step(4);
        Assert.Equal(10f, value, 4);
        Assert.False(tween.IsActive);
    }

    public static TheoryData<float, float, float> TimeScales => new()
    {
        // scale, game-time value, UI-time value after one quarter-second frame of a 1-second linear tween
        { 0.5f, 0.125f, 0.25f },
        { 0f, 0f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(TimeScales))]
    public void Game_time_follows_the_time_scale_and_ui_time_does_not(float scale, float game, float ui)
    {
        using var f = new TweenFixture();
        f.Host.Time.TimeScale = scale;
        float g = 0, u = 0;
        f.Tweens.Float(0, 1, 1, v => g = v).SetEase(Ease.Linear);
        f.Tweens.Float(0, 1, 1, v => u = v).SetEase(Ease.Linear).SetTime(TimeKind.Ui);
        f.Step();
        Assert.Equal(game, g, 4);
        Assert.Equal(ui, u, 4);
    }

    [Fact]
    public void A_paused_tween_stands_still_until_played()
    {
        using var f = new TweenFixture();
        float value = 0;
        var tween = f.Tweens.Float(0, 1, 1, v => value = v).SetEase(Ease.Linear);
        f.Step();
        Assert.True(f.Tweens.Pause(tween.Id));
        f.Step(2);
        Assert.Equal(0.25f, value, 4);
        Assert.True(tween.IsActive);
        Assert.True(f.Tweens.Play(tween.Id));
        f.Step();
        Assert.Equal(0.5f, value, 4);
    }

    private sealed class Probe : Behaviour
    {
        public Func<Tween>? Make { get; set; }

        public float Value { get; set; }

        public float? SeenInLateUpdate { get; private set; }

        protected override void Update()
        {
            Make?.Invoke();
            Make = null;
        }

        protected override void LateUpdate() => SeenInLateUpdate = Value;
    }
}
