using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>Scene queries for the scripts.</summary>
public static class SceneHelper
{
    /// <summary>How far the pointer's ray from the main camera reaches.</summary>
    public const float CastLength = 100f;

    /// <summary>Casts a ray from the main camera through the pointer against <paramref name="collider"/>, at most 100 units
    /// long: the distance from the hit point to the collider's object position, or -1 when it misses (or there is no
    /// main camera or collider).</summary>
    public static float CastMousePosToCardScaleObjCenterDis(BoxCollider? collider)
    {
        if (collider is null || collider.IsDestroyed || !RuntimeHost.IsAttached)
        {
            return -1;
        }
        var host = RuntimeHost.Current;
        var camera = host.Graphics.MainCamera;
        if (camera is null)
        {
            return -1;
        }
        var ray = camera.ScreenPointToRay(host.Input.PointerPosition);
        return collider.Raycast(ray, CastLength, out var hit) ? Vector3.Distance(hit.Point, collider.Transform.Position) : -1;
    }
}
