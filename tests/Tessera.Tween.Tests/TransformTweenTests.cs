using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine.Content.Data;

namespace Tessera.Tween.Tests;

public sealed class TransformTweenTests
{
    [Fact]
    public void Shorthands_start_from_where_the_transform_is_when_the_delay_ends()
    {
        using var f = new TweenFixture();
        var parent = f.Host.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var crate = f.Host.CreateObject("crate", parent);
        f.Tweens.Move(crate.Transform, new Vector3(14, 0, 0), 1).SetEase(Ease.Linear).SetDelay(0.25f);
        f.Tweens.Scale(crate.Transform, new Vector3(4, 4, 4), 0.5f).SetEase(Ease.Linear);
        crate.Transform.LocalPosition = new Vector3(1, 0, 0); // world x 12, before the delay runs out
        f.Step(3);
        Assert.Equal(13f, crate.Transform.Position.X, 3);
        Assert.Equal(4f, crate.Transform.LossyScale.X, 3);
        Assert.Equal(2f, crate.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_rotation_tween_takes_the_shorter_arc_even_from_an_opposite_quaternion()
    {
        using var f = new TweenFixture();
        var crate = f.Host.CreateObject("crate");
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        crate.Transform.LocalRotation = start;
        var end = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f); // the same turn as +, written the other way round
        f.Tweens.RotateLocal(crate.Transform, end, 1).SetEase(Ease.Linear);
        f.Step(2);
        var half = crate.Transform.LocalRotation;
        Assert.False(float.IsNaN(half.W));
        float angle = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f)))));
        Assert.True(angle < 1e-3f, $"halfway should be 0.4 rad about y, was {angle} rad off");
    }

    [Fact]
    public void Vector_colour_and_object_field_tweens_blend_each_part()
    {
        using var f = new TweenFixture();
        var box = new StrongBox<float>();
        f.Tweens.Float(box, 10, 20, 1, static (b, v) => b.Value = v).SetEase(Ease.Linear);
        Vector2 v2 = default;
        Vector3 v3 = default;
        Color32 colour = default;
        f.Tweens.Vector2(new(0, 0), new(4, -8), 1, v => v2 = v).SetEase(Ease.Linear);
        f.Tweens.Vector3(new(1, 1, 1), new(3, 5, 9), 1, v => v3 = v).SetEase(Ease.Linear);
        f.Tweens.Color(new Color32(0, 255, 100, 0), new Color32(200, 55, 100, 255), 1, c => colour = c).SetEase(Ease.OutBack);
        f.Step(2);
        Assert.Equal(15f, box.Value, 4);
        Assert.Equal(new Vector2(2, -4), v2);
        Assert.Equal(new Vector3(2, 3, 5), v3);
        f.Step(2);
        Assert.Equal(new Color32(200, 55, 100, 255), colour);
        f.Tweens.Color(new Color32(250, 0, 0, 0), new Color32(255, 0, 0, 0), 1, c => colour = c).SetEase(Ease.OutBack);
        f.Step(2);
        Assert.Equal(255, colour.R); // the overshoot stays within a channel
    }
}
