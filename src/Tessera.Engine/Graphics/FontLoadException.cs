namespace Tessera.Engine.Graphics;

/// <summary>A font file could not be read or is not a usable TrueType font.</summary>
public sealed class FontLoadException : Exception
{
    public FontLoadException(string path, string cause, Exception? inner = null)
        : base($"Cannot load font '{path}': {cause}.", inner)
    {
        Path = path;
        Cause = cause;
    }

    public string Path { get; }

    public string Cause { get; }
}
