namespace Tessera.Tween.Tests;

public sealed class SequenceTests
{
    [Fact]
    public void Append_join_insert_intervals_and_callbacks_play_at_their_times()
    {
        using var f = new TweenFixture();
        float a = 0, b = 0, c = 0;
        var calls = new List<string>();
        var seq = f.Tweens.Sequence()
            .Append(f.Tweens.Float(0, 1, 0.5f, v => a = v).SetEase(Ease.Linear))      // 0 to 0.5
            .AppendInterval(0.25f)                                                   // to 0.75
            .Append(f.Tweens.Float(0, 4, 1, v => b = v).SetEase(Ease.Linear))        // 0.75 to 1.75
            .Join(f.Tweens.Float(0, 2, 0.5f, v => c = v).SetEase(Ease.Linear))       // 0.75 to 1.25
            .InsertCallback(1, () => calls.Add("at 1"))
            .AppendCallback(() => calls.Add("end"));
        seq.OnComplete(() => calls.Add("complete"));
        Assert.Equal(1.75f, seq.Duration, 4);
        f.Step();
        Assert.Equal((0.5f, 0f, 0f), (a, b, c));
        f.Step(3); // t = 1
        Assert.Equal(1f, a, 4);
        Assert.Equal(1f, b, 4);
        Assert.Equal(1f, c, 4);
        Assert.Equal(new[] { "at 1" }, calls);
        f.Step(3); // t = 1.75
        Assert.Equal(4f, b, 4);
        Assert.Equal(2f, c, 4);
        Assert.Equal(new[] { "at 1", "end", "complete" }, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Placed_tweens_belong_to_the_sequence_and_cannot_be_placed_twice()
    {
        using var f = new TweenFixture();
        var child = f.Tweens.Float(0, 1, 1, _ => { });
        var seq = f.Tweens.Sequence().Append(child);
        Assert.False(f.Tweens.IsActive(child.Id));
        Assert.Throws<ArgumentException>(() => f.Tweens.Sequence().Append(child));
        Assert.Throws<ArgumentException>(() => seq.Append(f.Tweens.Float(0, 1, 1, _ => { }).SetLoops(-1)));
        f.Step();
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
    }

    [Theory]
    [InlineData(LoopKind.Restart, new[] { 1f, 0.5f, 1f })]
    [InlineData(LoopKind.BackAndForth, new[] { 1f, 0.5f, 0f })]
    public void A_looping_sequence_replays_its_timeline(LoopKind kind, float[] expected)
    {
        using var f = new TweenFixture();
        float a = 0;
        int childStarts = 0;
        var seq = f.Tweens.Sequence()
            .Append(f.Tweens.Float(0, 1, 0.5f, v => a = v).SetEase(Ease.Linear).OnStart(() => childStarts++));
        seq.SetLoops(2, kind);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            f.Step();
            if (i >= 1)
            {
                seen.Add(a);
            }
        }
        Assert.Equal(expected, seen);
        Assert.Equal(1, childStarts);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens()
    {
        using var f = new TweenFixture();
        bool childKilled = false;
        var seq = f.Tweens.Sequence().Append(f.Tweens.Float(0, 1, 1, _ => { }).OnKill(() => childKilled = true));
        f.Step();
        Assert.Equal(1, f.Tweens.KillAll());
        Assert.True(childKilled);
        Assert.False(seq.IsActive);
    }
}
