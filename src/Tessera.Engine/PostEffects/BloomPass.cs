using Tessera.Engine.Graphics;

namespace Tessera.Engine.PostEffects;

/// <summary>The one bloom chain: the bright part at a quarter of the size, box-blurred (the same blur as the pop-up backdrop), added
/// back onto the picture.</summary>
/// <remarks>Holds its three materials so a frame's steps allocate nothing but the chain's list entries.</remarks>
internal sealed class BloomPass
{
    /// <summary>The bright part is taken and blurred at this fraction of the picture's width and height.</summary>
    public const int Downsample = 4;

    private readonly Material bright = new("bloom bright pass", BuiltinShader.BrightPass);
    private readonly Material blur = new("bloom blur", BuiltinShader.Blur);
    private readonly Material add = new("bloom add", BuiltinShader.Additive);

    public static bool Glows(BloomSettings settings) => settings.Intensity > 0 && float.IsFinite(settings.Intensity);

    public void Render(PostEffectChain chain, BloomSettings settings)
    {
        if (!Glows(settings))
        {
            return;
        }
        var picture = chain.Picture;
        var glow = chain.GetTemporary(picture.Width / Downsample, picture.Height / Downsample);
        bright.SetFloat("_Threshold", float.IsFinite(settings.Threshold) ? Math.Max(0, settings.Threshold) : 1);
        chain.Blit(picture, glow, bright);
        int radius = float.IsFinite(settings.Radius) ? Math.Max(0, (int)MathF.Round(settings.Radius / Downsample)) : 0;
        if (radius > 0)
        {
            blur.SetFloat("_Size", 2 * radius);
            chain.Blit(glow, glow, blur);
        }
        add.Color = settings.Tint;
        add.SetFloat("_Intensity", settings.Intensity);
        chain.Blit(glow, picture, add);
    }
}
