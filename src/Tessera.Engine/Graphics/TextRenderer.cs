using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>Draws a line (or lines) of text in its object's XY plane, from a TrueType font.</summary>
public sealed class TextRenderer : Renderer
{
    public Font? Font { get; set; }

    public string Text { get; set; } = "";

    /// <summary>Height of a line in local units.</summary>
    public float FontSize { get; set; } = 0.5f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public Color32 Color { get; set; } = Color32.White;

    protected internal override void Collect(DrawCollector collector)
    {
        if (Text.Length == 0)
        {
            return;
        }
        collector.AddText(Font ?? Host.Graphics.DefaultFont, Text, FontSize, Alignment, Color,
            Material ?? Host.Graphics.DefaultSpriteMaterial, Transform.LocalToWorldMatrix, SortingOrder);
    }
}
