namespace Tessera.Engine.Graphics;

/// <summary>The shape of one draw item.</summary>
public enum DrawKind
{
    /// <summary>A mesh with a material.</summary>
    Mesh,

    /// <summary>A textured rectangle in the object's XY plane.</summary>
    Quad,

    /// <summary>A run of text in the object's XY plane.</summary>
    Text,

    /// <summary>What the target holds so far, blurred by <see cref="DrawItem.Amount"/> pixels, over the rectangle of a quad.</summary>
    Backdrop,
}
