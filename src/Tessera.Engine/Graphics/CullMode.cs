namespace Tessera.Engine.Graphics;

/// <summary>Which faces of a mesh are left out. Front faces wind clockwise as the camera sees them.</summary>
public enum CullMode
{
    Off,
    Back,
    Front,
}
