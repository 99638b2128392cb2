using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.PostEffects;

/// <summary>A bloom on the camera of its object, set on the component itself (the profile-free form of the stack's bloom).</summary>
public sealed class BloomEffect : PostEffect
{
    private readonly BloomPass pass = new();

    public BloomSettings Settings { get; set; } = new();

    public float Threshold { get => Settings.Threshold; set => Settings.Threshold = value; }

    public float Intensity { get => Settings.Intensity; set => Settings.Intensity = value; }

    public float Radius { get => Settings.Radius; set => Settings.Radius = value; }

    public Color32 Tint { get => Settings.Tint; set => Settings.Tint = value; }

    public override bool IsActive => BloomPass.Glows(Settings);

    protected override void Render(PostEffectChain chain) => pass.Render(chain, Settings);
}
