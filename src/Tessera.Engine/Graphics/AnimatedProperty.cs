namespace Tessera.Engine.Graphics;

/// <summary>What a clip's curve drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Local Euler angles in degrees.</summary>
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>Colour channels 0..1 of the object's renderer (sprite or text tint, or its own copy of the material).</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}
