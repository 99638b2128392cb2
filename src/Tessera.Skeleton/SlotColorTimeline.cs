using System.Numerics;

namespace Tessera.Skeleton;

/// <summary>Keys of a slot's tint (r, g, b, a in 0-1) with curves between them.</summary>
public sealed class SlotColorTimeline(int slot, float[] times, Vector4[] colors, KeyCurve[] curves)
{
    public int Slot { get; } = slot;

    public float[] Times { get; } = times;

    public Vector4[] Colors { get; } = colors;

    public KeyCurve[] Curves { get; } = curves;

    public Vector4 Evaluate(float time)
    {
        int key = KeyIndex.Find(Times, time);
        if (key < 0)
        {
            return Colors[0];
        }
        if (key >= Times.Length - 1)
        {
            return Colors[^1];
        }
        float span = Times[key + 1] - Times[key];
        float share = Curves[key].Apply(span <= 0 ? 1 : (time - Times[key]) / span);
        return Vector4.Lerp(Colors[key], Colors[key + 1], share);
    }
}
