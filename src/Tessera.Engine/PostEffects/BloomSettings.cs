using Tessera.Engine.Content.Data;

namespace Tessera.Engine.PostEffects;

/// <summary>How a bloom glows: what is brighter than <see cref="Threshold"/> is blurred by <see cref="Radius"/> pixels and
/// added back <see cref="Intensity"/> times, coloured by <see cref="Tint"/>.</summary>
public sealed class BloomSettings
{
    /// <summary>The brightness (0..1, or above in HDR) a pixel's brightest channel must pass to glow.</summary>
    public float Threshold { get; set; } = 0.8f;

    public float Intensity { get; set; } = 1f;

    /// <summary>The blur's radius in pixels of the camera's picture.</summary>
    public float Radius { get; set; } = 8f;

    public Color32 Tint { get; set; } = Color32.White;

    public BloomSettings Clone() => new() { Threshold = Threshold, Intensity = Intensity, Radius = Radius, Tint = Tint };
}
