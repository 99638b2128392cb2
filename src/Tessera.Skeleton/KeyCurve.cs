namespace Tessera.Skeleton;

/// <summary>How a value moves from one key to the next: straight, held until the next key, or along a cubic curve.</summary>
/// <remarks>The cubic runs from (0, 0) to (1, 1) through the control points (<see cref="X1"/>, <see cref="Y1"/>) and
/// (<see cref="X2"/>, <see cref="Y2"/>); x is the share of the time between the keys, y the share of the change.</remarks>
public readonly record struct KeyCurve(KeyCurveKind Kind, float X1 = 0, float Y1 = 0, float X2 = 1, float Y2 = 1)
{
    public static readonly KeyCurve Linear = new(KeyCurveKind.Linear);

    public static readonly KeyCurve Stepped = new(KeyCurveKind.Stepped);

    /// <summary>The share of the change reached at the share <paramref name="t"/> (0-1) of the time.</summary>
    public float Apply(float t)
    {
        switch (Kind)
        {
            case KeyCurveKind.Stepped:
                return 0;
            case KeyCurveKind.Linear:
                return t;
        }
        // x(s) rises monotonically for control x in 0-1 (checked on load), so a bisection finds s.
        float lo = 0, hi = 1, s = t;
        for (int i = 0; i < 24; i++)
        {
            s = (lo + hi) / 2;
            if (Bezier(s, X1, X2) < t)
            {
                lo = s;
            }
            else
            {
                hi = s;
            }
        }
        return Bezier((lo + hi) / 2, Y1, Y2);
    }

    private static float Bezier(float s, float p1, float p2)
    {
        float u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }
}
