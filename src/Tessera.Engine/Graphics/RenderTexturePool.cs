namespace Tessera.Engine.Graphics;

/// <summary>Lends render textures by size and format, and keeps released ones for the next ask of the same kind.</summary>
public sealed class RenderTexturePool
{
    private readonly Dictionary<(int Width, int Height, RenderTextureFormat Format), Stack<RenderTexture>> free = new();
    private readonly HashSet<RenderTexture> lent = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many textures are lent out now.</summary>
    public int LentCount => lent.Count;

    /// <summary>How many released textures wait for reuse.</summary>
    public int FreeCount => free.Values.Sum(s => s.Count);

    /// <summary>Lends a texture of this size and format, reusing a released one when there is one.</summary>
    public RenderTexture GetTemporary(int width, int height, RenderTextureFormat format = RenderTextureFormat.Rgba32)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var texture = free.TryGetValue((width, height, format), out var stack) && stack.Count > 0
            ? stack.Pop()
            : new RenderTexture(width, height, format, $"temporary {width}x{height}");
        texture.IsTemporary = true;
        lent.Add(texture);
        return texture;
    }

    /// <summary>Takes back a texture from <see cref="GetTemporary"/>; it keeps its GPU target for the next borrower.</summary>
    public void ReleaseTemporary(RenderTexture texture)
    {
        if (!lent.Remove(texture))
        {
            throw new InvalidOperationException($"{texture.Name} was not lent by this pool or was already released.");
        }
        texture.IsTemporary = false;
        var key = (texture.Width, texture.Height, texture.Format);
        if (!free.TryGetValue(key, out var stack))
        {
            free[key] = stack = new Stack<RenderTexture>();
        }
        stack.Push(texture);
    }

    /// <summary>Frees the GPU targets of every texture waiting for reuse.</summary>
    public void Clear()
    {
        foreach (var stack in free.Values)
        {
            foreach (var texture in stack)
            {
                texture.Release();
            }
        }
        free.Clear();
    }
}
