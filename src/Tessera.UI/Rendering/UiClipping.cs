using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.UI.Rendering;

/// <summary>Cuts convex polygons of UI corners to an axis-aligned rectangle, carrying texture coordinates and colours along.</summary>
internal static class UiClipping
{
    /// <summary>Clips the first <paramref name="count"/> corners of <paramref name="polygon"/> to <paramref name="clip"/>
    /// (min x, min y, max x, max y) in place and returns how many corners are left (0 when nothing is inside).
    /// Both spans need room for <paramref name="count"/> + 4 corners.</summary>
    public static int ClipToRectangle(Span<UiVertex> polygon, Span<UiVertex> spare, int count, Vector4 clip)
    {
        count = ClipEdge(polygon, spare, count, 0, clip.X, keepAbove: true);
        count = ClipEdge(spare, polygon, count, 1, clip.Y, keepAbove: true);
        count = ClipEdge(polygon, spare, count, 0, clip.Z, keepAbove: false);
        count = ClipEdge(spare, polygon, count, 1, clip.W, keepAbove: false);
        return count;
    }

    // One edge of the rectangle: keeps the part of the polygon on the inner side of x (axis 0) or y (axis 1) = limit.
    private static int ClipEdge(ReadOnlySpan<UiVertex> source, Span<UiVertex> target, int count, int axis, float limit, bool keepAbove)
    {
        if (count == 0)
        {
            return 0;
        }
        if (float.IsInfinity(limit))
        {
            source[..count].CopyTo(target);
            return count;
        }
        int written = 0;
        var previous = source[count - 1];
        float previousDistance = Distance(previous, axis, limit, keepAbove);
        for (int i = 0; i < count; i++)
        {
            var current = source[i];
            float distance = Distance(current, axis, limit, keepAbove);
            if (distance >= 0)
            {
                if (previousDistance < 0)
                {
                    target[written++] = Lerp(previous, current, previousDistance / (previousDistance - distance));
                }
                target[written++] = current;
            }
            else if (previousDistance >= 0)
            {
                target[written++] = Lerp(previous, current, previousDistance / (previousDistance - distance));
            }
            previous = current;
            previousDistance = distance;
        }
        return written;
    }

    private static float Distance(in UiVertex v, int axis, float limit, bool keepAbove)
    {
        float value = axis == 0 ? v.X : v.Y;
        return keepAbove ? value - limit : limit - value;
    }

    private static UiVertex Lerp(in UiVertex a, in UiVertex b, float t) => new()
    {
        X = a.X + (b.X - a.X) * t,
        Y = a.Y + (b.Y - a.Y) * t,
        U = a.U + (b.U - a.U) * t,
        V = a.V + (b.V - a.V) * t,
        Color = new Color32(Mix(a.Color.R, b.Color.R, t), Mix(a.Color.G, b.Color.G, t), Mix(a.Color.B, b.Color.B, t), Mix(a.Color.A, b.Color.A, t)),
    };

    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0, 255);
}
