using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.UI.Rendering;

namespace Tessera.UI;

/// <summary>Shows content given by address or directly: a package image or component ("pkg://Package/Item"), a texture
/// (a render texture, a video frame), or an external address that a loader class derived from this one fetches.</summary>
/// <remarks>Install a derived class through <see cref="UiContext.LoaderFactory"/>; it overrides <see cref="LoadExternal"/> and
/// reports back through <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.</remarks>
public class UiLoader : UiComponent
{
    private string? url;
    private UiSprite? sprite;
    private UiTexture? externalTexture;
    private UiComponent? content;

    public UiLoader(UiContext context) : base(context)
    {
    }

    /// <summary>The content's address; setting it loads the content, null or empty clears it.</summary>
    public string? Url
    {
        get => url;
        set
        {
            if (url == value)
            {
                return;
            }
            url = value;
            ClearContent();
            if (!string.IsNullOrEmpty(value))
            {
                LoadContent(value);
            }
        }
    }

    /// <summary>A texture shown directly (the caller keeps it); replaces any other content.</summary>
    public UiTexture? Texture
    {
        get => sprite?.Texture;
        set
        {
            if (sprite?.Texture == value && externalTexture is null)
            {
                return;
            }
            ClearContent();
            url = null;
            LoadFailed = false;
            sprite = value is null ? null : new UiSprite(value);
        }
    }

    public UiSprite? Sprite => sprite;

    private static readonly System.Drawing.RectangleF FullImage = new(0, 0, 1, 1);

    /// <summary>The component shown when the address names a package component.</summary>
    public UiComponent? Component => content;

    public UiLoaderFit FitMode { get; set; } = UiLoaderFit.None;

    /// <summary>True: the loader takes the content's natural size.</summary>
    public bool AutoSize { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The part of the image shown, as fractions of it from its top left (x, y, width, height); the whole image,
    /// (0, 0, 1, 1), by default. Values past 0-1 reach outside the image and repeat its edge. Nine-slice images ignore it.</summary>
    public System.Drawing.RectangleF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Set when the last load found nothing to show.</summary>
    public bool LoadFailed { get; private set; }

    protected virtual void LoadContent(string address)
    {
        LoadFailed = false;
        if (address.StartsWith(Packages.UiPackageRegistry.UrlPrefix, StringComparison.Ordinal))
        {
            var item = Context.Packages.ItemAt(address);
            if (item?.Sprite is { } packageSprite)
            {
                sprite = packageSprite;
                ApplyAutoSize(sprite.Width, sprite.Height);
                return;
            }
            if (item is not null && item.IsComponent && Context.Packages.CreateFromUrl(address) is UiComponent component)
            {
                content = component;
                AddChild(component);
                ApplyAutoSize(component.Width, component.Height);
                return;
            }
            LoadFailed = true;
            Context.Host.Log.Warning($"UI loader '{Name}': '{address}' names no image or component of a registered package.");
            return;
        }
        LoadExternal();
    }

    /// <summary>Fetches an address that is not a package item. The toolkit itself fetches nothing: the base reports a failure.</summary>
    protected virtual void LoadExternal()
    {
        Context.Host.Log.Warning($"UI loader '{Name}': no loader class is installed for the external address '{url}'.");
        OnExternalLoadFailed();
    }

    /// <summary>Gives back an external texture when the loader lets go of it; the base drops one reference.</summary>
    protected virtual void FreeExternal(UiTexture texture) => texture.Release();

    /// <summary>Shows a fetched texture; the loader holds one reference on it until its content changes.</summary>
    protected void OnExternalLoadSuccess(UiTexture texture)
    {
        ClearContent();
        externalTexture = texture;
        texture.AddRef();
        sprite = new UiSprite(texture);
        LoadFailed = false;
        ApplyAutoSize(texture.Width, texture.Height);
    }

    protected void OnExternalLoadFailed()
    {
        ClearContent();
        LoadFailed = true;
    }

    private void ClearContent()
    {
        if (externalTexture is not null)
        {
            var texture = externalTexture;
            externalTexture = null;
            FreeExternal(texture);
        }
        sprite = null;
        if (content is not null)
        {
            var old = content;
            content = null;
            RemoveChild(old, dispose: true);
        }
    }

    public override void Dispose()
    {
        if (!IsDisposed)
        {
            ClearContent();
        }
        base.Dispose();
    }

    private void ApplyAutoSize(float w, float h)
    {
        if (AutoSize)
        {
            SetSize(w, h);
        }
    }

    /// <summary>Where the content goes inside the loader, in the loader's units.</summary>
    public (float X, float Y, float Width, float Height) ContentRect(float naturalWidth, float naturalHeight)
    {
        float w = naturalWidth, h = naturalHeight;
        if (w > 0 && h > 0)
        {
            float sx = Width / w, sy = Height / h;
            switch (FitMode)
            {
                case UiLoaderFit.Fit: { float s = Math.Min(sx, sy); w *= s; h *= s; break; }
                case UiLoaderFit.Cover: { float s = Math.Max(sx, sy); w *= s; h *= s; break; }
                case UiLoaderFit.FitHeight: w *= sy; h *= sy; break;
                case UiLoaderFit.FitWidth: w *= sx; h *= sx; break;
                case UiLoaderFit.Stretch: w = Width; h = Height; break;
            }
        }
        return ((Width - w) / 2, (Height - h) / 2, w, h);
    }

    protected override void PaintSelf(UiPainter painter, in UiTransform transform)
    {
        if (sprite is null)
        {
            return;
        }
        var (x, y, w, h) = ContentRect(sprite.Width, sprite.Height);
        bool cut = FitMode == UiLoaderFit.Cover || w > Width || h > Height;
        if (cut)
        {
            var a = transform.Apply(Vector2.Zero);
            var b = transform.Apply(new Vector2(Width, Height));
            painter.PushClip(a.X, a.Y, b.X, b.Y);
        }
        if (UvRect == FullImage || sprite.Borders is not null)
        {
            UiDraw.Sprite(painter, transform, sprite, x, y, w, h, Color);
        }
        else
        {
            var a = transform.Apply(new Vector2(x, y));
            var b = transform.Apply(new Vector2(x + w, y + h));
            float du = sprite.U1 - sprite.U0, dv = sprite.V1 - sprite.V0;
            var r = UvRect;
            painter.AddQuad(sprite.Texture, a.X, a.Y, b.X, b.Y,
                sprite.U0 + r.Left * du, sprite.V0 + r.Top * dv, sprite.U0 + r.Right * du, sprite.V0 + r.Bottom * dv, Color);
        }
        if (cut)
        {
            painter.PopClip();
        }
    }

    protected internal override void Paint(UiPainter painter, in UiTransform transform)
    {
        if (content is not null)
        {
            var (x, y, w, h) = ContentRect(content.Width, content.Height);
            float sx = content.Width > 0 ? w / content.Width : 1, sy = content.Height > 0 ? h / content.Height : 1;
            content.SetScale(sx, sy);
            content.SetPosition(x, y);
        }
        base.Paint(painter, transform);
    }

    protected internal override UiObject? HitTest(Vector2 local)
    {
        var hit = base.HitTest(local);
        if (hit is not null)
        {
            return hit;
        }
        return sprite is not null && local.X >= 0 && local.Y >= 0 && local.X < Width && local.Y < Height ? this : null;
    }
}
