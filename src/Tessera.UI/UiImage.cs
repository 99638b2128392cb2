using Tessera.Engine.Content.Data;
using Tessera.UI.Rendering;

namespace Tessera.UI;

/// <summary>A picture from a package image (or any sprite), stretched to the object's size, nine-sliced when the image has borders.</summary>
public sealed class UiImage : UiObject
{
    private UiSprite? sprite;

    public UiImage(UiContext context) : base(context)
    {
        Touchable = true;
    }

    public UiSprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            if (value is not null && Width == 0 && Height == 0)
            {
                SetSize(value.Width, value.Height);
            }
        }
    }

    /// <summary>Multiplies the picture's colours.</summary>
    public Color32 Color { get; set; } = Color32.White;

    protected internal override void Paint(UiPainter painter, in UiTransform transform)
    {
        if (sprite is not null)
        {
            UiDraw.Sprite(painter, transform, sprite, 0, 0, Width, Height, Color);
        }
    }
}
