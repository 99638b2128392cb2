namespace Tessera.Engine.Content.Data;

/// <summary>An 8-bit-a-channel colour (red, green, blue, alpha).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 White => new(255, 255, 255, 255);

    public static Color32 Black => new(0, 0, 0, 255);

    public static Color32 Clear => new(0, 0, 0, 0);
}
