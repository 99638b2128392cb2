namespace Tessera.Engine.Graphics;

/// <summary>An image file could not be read or decoded.</summary>
public sealed class TextureLoadException : Exception
{
    public TextureLoadException(string path, string cause, Exception? inner = null)
        : base($"Cannot load image '{path}': {cause}.", inner)
    {
        Path = path;
        Cause = cause;
    }

    public string Path { get; }

    public string Cause { get; }
}
