using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>A box around <see cref="Center"/> in its object's local space, hit by rays.</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Where <paramref name="ray"/> first meets the box within <paramref name="maxDistance"/>; a ray starting inside hits at its origin.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float enter = 0, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (Math.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            enter = Math.Max(enter, t1);
            exit = Math.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }
        // The local parameter measures local lengths; distances are taken again in world space.
        var point = Vector3.Transform(origin + direction * enter, Transform.LocalToWorldMatrix);
        float distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance)
        {
            return false;
        }
        hit = new RaycastHit(this, point, distance);
        return true;
    }

    protected internal override void OnEnable() => Host.Colliders.Add(this);

    protected internal override void OnDisable() => Host.Colliders.Remove(this);
}
