using System.Numerics;

namespace Tessera.Engine.Physics;

/// <summary>A rectangle around <see cref="Offset"/> in local coordinates.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] corners = new Vector2[4];
    private Vector2 size = Vector2.One;
    private Vector2 offset;

    public BoxCollider2D() => Place();

    public Vector2 Size
    {
        get => size;
        set { size = value; Place(); }
    }

    public Vector2 Offset
    {
        get => offset;
        set { offset = value; Place(); }
    }

    protected override ReadOnlySpan<Vector2> LocalPoints => corners;

    private void Place()
    {
        var h = size / 2;
        corners[0] = offset + new Vector2(-h.X, -h.Y);
        corners[1] = offset + new Vector2(h.X, -h.Y);
        corners[2] = offset + new Vector2(h.X, h.Y);
        corners[3] = offset + new Vector2(-h.X, h.Y);
        ShapeChanged();
    }
}
