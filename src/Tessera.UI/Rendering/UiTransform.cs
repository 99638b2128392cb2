using System.Numerics;

namespace Tessera.UI.Rendering;

/// <summary>Where an object's local space lands in window pixels: a scale and a translation (the UI does not rotate).</summary>
public readonly record struct UiTransform(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    public static UiTransform Identity => new(1, 1, 0, 0);

    public Vector2 Apply(Vector2 local) => new(OffsetX + local.X * ScaleX, OffsetY + local.Y * ScaleY);

    public Vector2 Inverse(Vector2 global) =>
        new(ScaleX == 0 ? 0 : (global.X - OffsetX) / ScaleX, ScaleY == 0 ? 0 : (global.Y - OffsetY) / ScaleY);

    /// <summary>The transform of a child placed at (x, y) with its own scale.</summary>
    public UiTransform Child(float x, float y, float scaleX, float scaleY) =>
        new(ScaleX * scaleX, ScaleY * scaleY, OffsetX + x * ScaleX, OffsetY + y * ScaleY);
}
