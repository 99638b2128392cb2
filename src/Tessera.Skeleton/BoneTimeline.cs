using System.Numerics;

namespace Tessera.Skeleton;

/// <summary>Keys of one bone property: times in seconds ascending, one or two values a key, a curve to the next key.</summary>
public sealed class BoneTimeline(int bone, BoneTimelineKind kind, float[] times, float[] values, KeyCurve[] curves)
{
    public int Bone { get; } = bone;

    public BoneTimelineKind Kind { get; } = kind;

    public float[] Times { get; } = times;

    /// <summary>One value a key for rotations, x and y pairs for translations and scales.</summary>
    public float[] Values { get; } = values;

    public KeyCurve[] Curves { get; } = curves;

    /// <summary>The keyed value (or pair) at <paramref name="time"/>; before the first key the first, after the last the last.</summary>
    public Vector2 Evaluate(float time)
    {
        int width = Kind == BoneTimelineKind.Rotate ? 1 : 2;
        int key = KeyIndex.Find(Times, time);
        Vector2 At(int k) => width == 1 ? new Vector2(Values[k], 0) : new Vector2(Values[k * 2], Values[k * 2 + 1]);
        if (key < 0)
        {
            return At(0);
        }
        if (key >= Times.Length - 1)
        {
            return At(Times.Length - 1);
        }
        float span = Times[key + 1] - Times[key];
        float share = Curves[key].Apply(span <= 0 ? 1 : (time - Times[key]) / span);
        var from = At(key);
        return from + (At(key + 1) - from) * share;
    }
}
