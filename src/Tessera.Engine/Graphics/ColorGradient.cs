using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>Colours over 0..1 from keys, blended in straight lines.</summary>
public sealed class ColorGradient
{
    private readonly List<(float Time, Color32 Color)> keys = new();

    public ColorGradient(params (float Time, Color32 Color)[] keys)
    {
        this.keys.AddRange(keys.OrderBy(k => k.Time));
    }

    public IReadOnlyList<(float Time, Color32 Color)> Keys => keys;

    public Color32 Evaluate(float t)
    {
        if (keys.Count == 0)
        {
            return Color32.White;
        }
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
                return new Color32(Lerp(c0.R, c1.R, f), Lerp(c0.G, c1.G, f), Lerp(c0.B, c1.B, f), Lerp(c0.A, c1.A, f));
            }
        }
        return keys[^1].Color;
    }

    private static byte Lerp(byte a, byte b, float f) => (byte)Math.Clamp(MathF.Round(a + (b - a) * f), 0, 255);
}
