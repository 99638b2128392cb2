using System.Numerics;

namespace Tessera.Engine.Physics;

/// <summary>The enabled colliders of a host: front-most 2D point queries and nearest 3D ray hits.</summary>
public sealed class ColliderSystem
{
    private readonly List<Collider2D> flat = new();
    private readonly List<BoxCollider> boxes = new();
    private long sequence;

    public IReadOnlyList<Collider2D> Colliders2D => flat;

    public IReadOnlyList<BoxCollider> Boxes => boxes;

    /// <summary>The front-most 2D collider holding the world point (higher sorting order, then the one enabled last), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        Collider2D? best = null;
        for (int i = 0; i < flat.Count; i++)
        {
            var c = flat[i];
            if (best is not null && (c.SortingOrder < best.SortingOrder || (c.SortingOrder == best.SortingOrder && c.Sequence < best.Sequence)))
            {
                continue;
            }
            if (c.BoundsContain(point) && c.ContainsWithinBounds(point))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>The nearest box that <paramref name="ray"/> meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        foreach (var box in boxes)
        {
            if (box.Raycast(ray, maxDistance, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    internal void Add(Collider2D collider)
    {
        collider.Sequence = ++sequence;
        flat.Add(collider);
    }

    internal void Remove(Collider2D collider) => flat.Remove(collider);

    internal void Add(BoxCollider box) => boxes.Add(box);

    internal void Remove(BoxCollider box) => boxes.Remove(box);
}
