namespace Tessera.Engine.Graphics;

/// <summary>A texture a camera draws into, that renderers can then show.</summary>
/// <remarks>The GPU target is made by the backend on first use and freed by <see cref="Release"/>; a released texture is made again if used.</remarks>
public sealed class RenderTexture : Texture, IDisposable
{
    public RenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.Rgba32, string? name = null)
        : base(name ?? $"render texture {width}x{height}", width, height)
    {
        Format = format;
    }

    public RenderTextureFormat Format { get; }

    /// <summary>The device that made the GPU target, so that release goes back to it.</summary>
    public IGraphicsDevice? Device { get; set; }

    public bool IsCreated => DeviceHandle is not null;

    /// <summary>True while lent out by a <see cref="RenderTexturePool"/>.</summary>
    public bool IsTemporary { get; internal set; }

    public override bool FlipsVertically => true;

    /// <summary>Frees the GPU target now.</summary>
    public void Release()
    {
        if (DeviceHandle is not null)
        {
            Device?.ReleaseTexture(this);
            DeviceHandle = null;
        }
    }

    public void Dispose() => Release();
}
