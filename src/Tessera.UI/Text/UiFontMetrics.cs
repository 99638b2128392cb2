namespace Tessera.UI.Text;

/// <summary>Vertical metrics of a font at one pixel size: ascent above and descent below the baseline, both positive, and the extra gap between lines.</summary>
public readonly record struct UiFontMetrics(float Ascent, float Descent, float ItemGap)
{
    public float LineHeight => Ascent + Descent + ItemGap;
}
