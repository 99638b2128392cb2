using System.Numerics;

namespace Tessera.Engine.Physics;

/// <summary>A polygon given by its corners in local coordinates, in order (concave shapes work; edges may not cross).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = [];

    /// <summary>The corners; setting copies them. Fewer than three points answer no query.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            points = value is null ? [] : (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    public int PointCount => points.Length;

    protected override ReadOnlySpan<Vector2> LocalPoints => points;
}
