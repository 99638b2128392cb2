namespace Tessera.Engine.Graphics;

/// <summary>What a camera clears in its viewport before drawing.</summary>
public enum CameraClearMode
{
    /// <summary>Colour and depth: the background colour fills the viewport.</summary>
    Color,

    /// <summary>Depth only: the camera draws over what earlier cameras left.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,

    /// <summary>Colour and depth, then the host's sky material over the viewport (the background colour while there is none).</summary>
    Skybox,
}
