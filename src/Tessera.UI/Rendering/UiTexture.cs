using Tessera.Engine.Content.Data;

namespace Tessera.UI.Rendering;

/// <summary>A picture the UI draws from: decoded pixels (atlases, glyph pages, downloaded images) or a backend texture (render textures, video).</summary>
/// <remarks>Backends keep their uploaded copy in <see cref="BackendHandle"/> and upload again when <see cref="Version"/> moves.</remarks>
public sealed class UiTexture
{
    private int refCount;

    public UiTexture(string name, ImageData image)
    {
        Name = name;
        Image = image;
        Width = image.Width;
        Height = image.Height;
    }

    /// <summary>Wraps a texture the backend owns (a render texture or a video frame texture) shown at the given size.</summary>
    public UiTexture(string name, object nativeTexture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(nativeTexture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        NativeTexture = nativeTexture;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    /// <summary>The pixels, for textures the toolkit owns; null for backend textures.</summary>
    public ImageData? Image { get; }

    /// <summary>The backend's own texture object, for render textures and video; null for pixel textures.</summary>
    public object? NativeTexture { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Moves whenever the pixels change (a glyph page grows), so backends know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's uploaded copy; owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    public int RefCount => refCount;

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when the texture is disposed, so backends free their copy.</summary>
    public event Action<UiTexture>? Disposed;

    public void MarkChanged() => Version++;

    public void AddRef() => refCount++;

    /// <summary>Drops one reference; the count never goes below zero.</summary>
    public void Release()
    {
        if (refCount > 0)
        {
            refCount--;
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Disposed?.Invoke(this);
        BackendHandle = null;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
