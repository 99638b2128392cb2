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

    /// <summary>For blits: keeps what is brighter than the float "_Threshold" (by the brightest channel), the rest goes black.</summary>
    BrightPass,

    /// <summary>For blits: a box blur of radius "_Size" / 2 pixels of the source, across and then down (edges repeat the border).</summary>
    Blur,
}
