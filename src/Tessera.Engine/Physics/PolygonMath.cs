using System.Numerics;

namespace Tessera.Engine.Physics;

/// <summary>Point-in-polygon for simple polygons, concave ones included; a point on an edge is inside.</summary>
public static class PolygonMath
{
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length < 3)
        {
            return false;
        }
        bool inside = false;
        var a = polygon[^1];
        for (int i = 0; i < polygon.Length; i++)
        {
            var b = polygon[i];
            if (OnSegment(a, b, point))
            {
                return true;
            }
            // Crossing count of a ray towards +x; each edge owns its lower end only, so a vertex is not counted twice.
            if ((a.Y > point.Y) != (b.Y > point.Y))
            {
                float x = a.X + (point.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                if (point.X < x)
                {
                    inside = !inside;
                }
            }
            a = b;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        const float epsilon = 1e-4f;
        var ab = b - a;
        float cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
        float scale = Math.Max(1f, ab.Length());
        if (Math.Abs(cross) > epsilon * scale)
        {
            return false;
        }
        float dot = Vector2.Dot(p - a, ab);
        return dot >= -epsilon && dot <= ab.LengthSquared() + epsilon;
    }
}
