namespace Tessera.Engine.Content.Bundles;

/// <summary>A bundle file that cannot be read: truncated, of a wrong magic or version, or with a bad table or entry.</summary>
public sealed class BundleFormatException : IOException
{
    public BundleFormatException(string path, string cause, Exception? inner = null)
        : base($"{path}: {cause}", inner)
    {
        Path = path;
        Cause = cause;
    }

    /// <summary>The file (or the name given to an in-memory bundle).</summary>
    public string Path { get; }

    public string Cause { get; }
}
