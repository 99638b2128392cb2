namespace Tessera.Engine.Graphics;

/// <summary>Where a text block sits around its object's origin.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
