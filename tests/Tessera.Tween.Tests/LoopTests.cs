namespace Tessera.Tween.Tests;

public sealed class LoopTests
{
    public static TheoryData<LoopKind, float[]> LoopEnds => new()
    {
        { LoopKind.Restart, new[] { 10f, 10f, 10f } },
        { LoopKind.BackAndForth, new[] { 10f, 0f, 10f } },
    };

    [Theory]
    [MemberData(nameof(LoopEnds))]
    public void Each_loop_ends_exactly_on_its_end_value(LoopKind kind, float[] expected)
    {
        using var f = new TweenFixture();
        float value = -1;
        var ends = new List<float>();
        var tween = f.Tweens.Float(0, 10, 1, v => value = v).SetEase(Ease.Linear).SetLoops(3, kind).OnLoopEnd(() => ends.Add(value));
        f.Step(5);
        Assert.Equal(kind == LoopKind.Restart ? 2.5f : 7.5f, value, 4); // a quarter into the second loop
        f.Step(7);
        Assert.Equal(expected, ends);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Loops_left_counts_down_and_a_write_changes_the_end()
    {
        using var f = new TweenFixture();
        var seen = new List<int>();
        Tween tween = null!;
        tween = f.Tweens.Float(0, 1, 0.25f, _ => { }).SetLoops(-1).OnLoopEnd(() => seen.Add(tween.LoopsLeft));
        f.Step(2);
        Assert.Equal(-1, tween.LoopsLeft);
        tween.LoopsLeft = 3; // from a forever tween to three more loop ends
        f.Step(5);
        Assert.Equal(new[] { -1, -1, 2, 1, 0 }, seen);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Loops_left_written_in_the_loop_end_callback_keeps_a_tween_going()
    {
        using var f = new TweenFixture();
        int ends = 0;
        Tween tween = null!;
        tween = f.Tweens.Float(0, 1, 0.25f, _ => { }).SetLoops(2).OnLoopEnd(() =>
        {
            ends++;
            if (ends == 2)
            {
                tween.LoopsLeft = 1;
            }
        });
        f.Step(5);
        Assert.Equal(3, ends);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Several_short_loops_end_within_one_long_frame_but_a_zero_length_loop_ends_once_a_frame()
    {
        using var f = new TweenFixture();
        int shortEnds = 0, zeroEnds = 0;
        f.Tweens.Float(0, 1, 0.125f, _ => { }).SetLoops(-1).OnLoopEnd(() => shortEnds++);
        f.Tweens.Float(0, 1, 0, _ => { }).SetLoops(-1).OnLoopEnd(() => zeroEnds++);
        f.Step(2);
        Assert.Equal(4, shortEnds);
        Assert.Equal(2, zeroEnds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_loop_count_of_zero_or_below_minus_one_is_refused(int count)
    {
        using var f = new TweenFixture();
        var tween = f.Tweens.Float(0, 1, 1, _ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(count));
    }
}
