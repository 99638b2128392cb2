using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>A flat shape in its object's local x-y plane that answers point queries in world x and y.</summary>
/// <remarks>Only enabled colliders of active objects answer. Among overlapping colliders the front-most answers: the
/// higher <see cref="SortingOrder"/>, then the one enabled last. World points and bounds are cached until the object's
/// world matrix or the shape changes.</remarks>
public abstract class Collider2D : Behaviour
{
    private Vector2[] world = [];
    private int cachedVersion;
    private bool shapeDirty = true;

    /// <summary>Front-to-back order among overlapping colliders: higher is in front.</summary>
    public int SortingOrder { get; set; }

    /// <summary>World bounds: min x, min y, max x, max y.</summary>
    internal Vector4 Bounds { get; private set; }

    internal long Sequence { get; set; }

    /// <summary>The shape's corners in local coordinates, in order.</summary>
    protected abstract ReadOnlySpan<Vector2> LocalPoints { get; }

    /// <summary>Whether the world point lies inside the shape or on its edge.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Refresh();
        var b = Bounds;
        return point.X >= b.X && point.X <= b.Z && point.Y >= b.Y && point.Y <= b.W && PolygonMath.Contains(world, point);
    }

    /// <summary>The shape's corners in world x and y.</summary>
    public ReadOnlySpan<Vector2> GetWorldPoints()
    {
        Refresh();
        return world;
    }

    /// <summary>Tells the collider its local shape changed.</summary>
    protected void ShapeChanged() => shapeDirty = true;

    /// <summary>Brings the world points up to date; true when the bounds hold the point's x and y.</summary>
    internal bool BoundsContain(Vector2 point)
    {
        Refresh();
        var b = Bounds;
        return point.X >= b.X && point.X <= b.Z && point.Y >= b.Y && point.Y <= b.W;
    }

    internal bool ContainsWithinBounds(Vector2 point) => PolygonMath.Contains(world, point);

    protected internal override void OnEnable() => Host.Colliders.Add(this);

    protected internal override void OnDisable() => Host.Colliders.Remove(this);

    private void Refresh()
    {
        var transform = Transform;
        int version = transform.WorldVersion;
        if (!shapeDirty && version == cachedVersion)
        {
            return;
        }
        shapeDirty = false;
        cachedVersion = version;
        var matrix = transform.LocalToWorldMatrix;
        var local = LocalPoints;
        if (world.Length != local.Length)
        {
            world = new Vector2[local.Length];
        }
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < local.Length; i++)
        {
            var p = Vector3.Transform(new Vector3(local[i], 0), matrix);
            var q = new Vector2(p.X, p.Y);
            world[i] = q;
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        Bounds = local.Length == 0 ? new Vector4(float.NaN) : new Vector4(min.X, min.Y, max.X, max.Y);
    }
}
