/*
 * Lays out styled text lazily and paints it as textured quads. Setters that affect the layout mark
 * it dirty; EnsureLayout then rebuilds it from BuildRuns, DisplayText and DisplayColor, and may
 * resize the field to match. The measuring properties and Paint call EnsureLayout first, so they
 * work on a current layout. Alignment, outline and shadow are applied only while painting and need
 * no rebuild. Subclasses change what is laid out through the three virtual members and draw on top
 * through PaintExtras.
 */
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.UI.Rendering;
using Tessera.UI.Text;

namespace Tessera.UI;

/// <summary>A text in one style: font, size, colour, alignment, auto size, outline and shadow.</summary>
public class UiTextField : UiObject
{
    private readonly UiTextLayout layout = new();
    private readonly List<UiTextRun> runs = new();
    private string text = "";
    private string? font;
    private int fontSize = 24;
    private Color32 color = Color32.Black;
    private UiAutoSize autoSize = UiAutoSize.Fit;
    private bool singleLine;
    private float lineSpacing = 3;
    private float letterSpacing;
    private bool dirty = true;
    private UiFont? resolvedFont;

    public UiTextField(UiContext context) : base(context)
    {
    }

    public string Text
    {
        get => text;
        set
        {
            // Null is stored as an empty string, and assigning an equal text skips the rebuild.
            value ??= "";
            if (text != value)
            {
                text = value;
                Invalidate();
            }
        }
    }

    /// <summary>A font name or family; null or empty uses the context's default font.</summary>
    public string? Font { get => font; set { font = value; resolvedFont = null; Invalidate(); } }

    public int FontSize { get => fontSize; set { fontSize = Math.Clamp(value, 1, 512); Invalidate(); } }

    public Color32 Color
    {
        get => color;
        set
        {
            if (!color.Equals(value))
            {
                color = value;
                // Colour sits in the runs' styles, so they must be rebuilt, but it leaves the
                // measurements alone; the work can wait for the next read or paint.
                dirty = true;
            }
        }
    }

    public UiAlign Align { get; set; }

    public UiVerticalAlign VerticalAlign { get; set; }

    public UiAutoSize AutoSize { get => autoSize; set { autoSize = value; Invalidate(); } }

    /// <summary>True: the text never wraps (line ends in the text still break).</summary>
    public bool SingleLine { get => singleLine; set { singleLine = value; Invalidate(); } }

    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; Invalidate(); } }

    public float LetterSpacing { get => letterSpacing; set { letterSpacing = value; Invalidate(); } }

    /// <summary>Outline thickness in units; 0 draws none.</summary>
    public float OutlineSize { get; set; }

    public Color32 OutlineColor { get; set; } = Color32.Black;

    /// <summary>Shadow offset in units; zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color32 ShadowColor { get; set; } = new(0, 0, 0, 160);

    /// <summary>
    /// Reading this can rebuild a stale layout and, with auto size on, resize the field.
    /// </summary>
    public float TextWidth
    {
        get
        {
            EnsureLayout();
            return layout.TextWidth;
        }
    }

    public float TextHeight
    {
        get
        {
            EnsureLayout();
            return layout.TextHeight;
        }
    }

    internal UiTextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    /// <summary>Marks the layout stale (and re-sizes at once when the field sizes itself).</summary>
    protected void Invalidate()
    {
        // A self-sizing field rebuilds here so that Width and Height are right as soon as the
        // setter returns; with None the rebuild waits until the layout is needed.
        dirty = true;
        if (autoSize != UiAutoSize.None)
        {
            EnsureLayout();
        }
    }

    /// <summary>The text as styled runs; rich text overrides it to read its markup.</summary>
    protected virtual void BuildRuns(List<UiTextRun> target, string source, UiTextStyle baseStyle) =>
        target.Add(new UiTextRun(source, baseStyle));

    /// <summary>The text that is laid out (input text shows its prompt or password dots instead).</summary>
    protected virtual string DisplayText => text;

    /// <summary>
    /// Read only during a rebuild, so an override whose result changes has to mark the layout
    /// stale, for example through Invalidate.
    /// </summary>
    protected virtual Color32 DisplayColor => color;

    protected override void OnSizeChangedInternal()
    {
        // Fit ignores the width when laying out, so a resize cannot change its lines. The flag
        // keeps the resize made by EnsureLayout itself from marking the fresh layout stale.
        if (!settingOwnSize && autoSize != UiAutoSize.Fit)
        {
            dirty = true;
        }
    }

    private bool settingOwnSize;

    private void EnsureLayout()
    {
        if (!dirty)
        {
            return;
        }
        // Cleared before the work, so a read of the layout triggered by SetSize below returns at
        // once instead of recursing.
        dirty = false;
        resolvedFont ??= Context.GetFont(font);
        runs.Clear();
        BuildRuns(runs, DisplayText, new UiTextStyle(DisplayColor, fontSize, false, false));
        // Zero turns wrapping off: Fit takes its width from the text, and a single line must not
        // break at the edge.
        float wrap = autoSize == UiAutoSize.Fit || singleLine ? 0 : Width;
        layout.Build(resolvedFont, runs, wrap, lineSpacing, letterSpacing);
        settingOwnSize = true;
        try
        {
            if (autoSize == UiAutoSize.Fit)
            {
                // Rounded up so the text fits: 100.2 by 28.5 becomes 101 by 29.
                SetSize(MathF.Ceiling(layout.TextWidth), MathF.Ceiling(layout.TextHeight));
            }
            else if (autoSize == UiAutoSize.FitHeight)
            {
                SetSize(Width, MathF.Ceiling(layout.TextHeight));
            }
        }
        finally
        {
            settingOwnSize = false;
        }
    }

    protected internal override void Paint(UiPainter painter, in UiTransform transform)
    {
        EnsureLayout();
        // With no glyphs there is no last glyph to measure from, yet the extras are still painted,
        // at the origin.
        if (layout.Glyphs.Count == 0)
        {
            PaintExtras(painter, transform, 0, 0);
            return;
        }
        // Text taller than the field gives a negative top: height 40 and text 60 start at -10 for
        // Middle and -20 for Bottom.
        float top = VerticalAlign switch
        {
            UiVerticalAlign.Middle => (Height - layout.TextHeight) / 2,
            UiVerticalAlign.Bottom => Height - layout.TextHeight,
            _ => 0,
        };
        if (ShadowOffset != Vector2.Zero && ShadowColor.A > 0)
        {
            PaintGlyphs(painter, transform, top, ShadowOffset.X, ShadowOffset.Y, ShadowColor, fixedColor: true);
        }
        if (OutlineSize > 0 && OutlineColor.A > 0)
        {
            float s = OutlineSize;
            // Paints eight shifted copies around the text; the centre is skipped because the text
            // itself is painted there next.
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx != 0 || dy != 0)
                    {
                        PaintGlyphs(painter, transform, top, dx * s, dy * s, OutlineColor, fixedColor: true);
                    }
                }
            }
        }
        PaintGlyphs(painter, transform, top, 0, 0, default, fixedColor: false);
        // The end of the text is the last glyph's pen position plus its advance, from its own
        // line's left edge.
        var last = layout.Glyphs[^1];
        PaintExtras(painter, transform, LineLeft(last.Line) + last.PenX + last.Glyph.Advance, top + last.Baseline);
    }

    /// <summary>Drawn after the text: the caret of an input text. Arguments: the end of the text and its baseline.</summary>
    protected virtual void PaintExtras(UiPainter painter, in UiTransform transform, float endX, float baseline)
    {
    }

    /// <summary>
    /// For width 200 and a line of 120, Center gives 40 and Right gives 80.
    /// </summary>
    private float LineLeft(int line) => Align switch
    {
        UiAlign.Center => (Width - layout.LineWidth(line)) / 2,
        UiAlign.Right => Width - layout.LineWidth(line),
        _ => 0,
    };

    /// <summary>
    /// Shadow and outline passes set fixedColor so that tint replaces each run's colour; otherwise
    /// tint is ignored.
    /// </summary>
    private void PaintGlyphs(UiPainter painter, in UiTransform transform, float top, float dx, float dy, Color32 tint, bool fixedColor)
    {
        int currentLine = -1;
        float left = 0;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var placed = glyphs[i];
            // The left edge is worked out again only when the line number changes, since each line
            // is aligned by its own width.
            if (placed.Line != currentLine)
            {
                currentLine = placed.Line;
                left = LineLeft(currentLine);
            }
            var color = fixedColor ? tint : placed.Style.Color;
            var g = placed.Glyph;
            float gx = left + placed.PenX + g.OffsetX + dx, gy = top + placed.Baseline + g.OffsetY + dy;
            if (g.Texture is not null)
            {
                var a = transform.Apply(new Vector2(gx, gy));
                var b = transform.Apply(new Vector2(gx + g.Width, gy + g.Height));
                painter.AddQuad(g.Texture, a.X, a.Y, b.X, b.Y, g.U0, g.V0, g.U1, g.V1, color);
                // Bold is a second copy shifted by 1 after the transform, so the shift does not
                // grow with scale.
                if (placed.Style.Bold)
                {
                    painter.AddQuad(g.Texture, a.X + 1, a.Y, b.X + 1, b.Y, g.U0, g.V0, g.U1, g.V1, color);
                }
            }
            if (placed.Style.Underline)
            {
                // Drawn even for glyphs without a texture. Thickness is a sixteenth of the size
                // but at least 1: size 24 gives 1.5, size 12 gives 1.
                UiDraw.Solid(painter, Context.SolidTexture, transform, left + placed.PenX + dx, top + placed.Baseline + 2 + dy, g.Advance, Math.Max(1, placed.Style.Size / 16f), color);
            }
        }
    }
}
