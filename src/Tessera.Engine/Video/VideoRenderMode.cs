namespace Tessera.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> shows its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Into <see cref="VideoPlayer.TargetTexture"/>.</summary>
    RenderTexture,

    /// <summary>Over everything <see cref="VideoPlayer.TargetCamera"/> films, just past its near plane.</summary>
    CameraNearPlane,
}
