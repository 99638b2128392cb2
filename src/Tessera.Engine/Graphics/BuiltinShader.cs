namespace Tessera.Engine.Graphics;

/// <summary>The shading programs every backend provides.</summary>
public enum BuiltinShader
{
    /// <summary>Texture times colour, no lighting.</summary>
    UnlitTextured,

    /// <summary>Colour only (vertex colour times material colour).</summary>
    UnlitColor,

    /// <summary>Texture times colour, added onto what is behind (glows, sparks).</summary>
    Additive,

    /// <summary>Texture times colour lit by the scene's directional light and an ambient term.</summary>
    Lit,
}
