namespace Tessera.Tools.Bundles;

/// <summary>A bundle source that cannot be built: a bad manifest, a missing or unreadable source file.</summary>
public sealed class BundleSourceException : Exception
{
    public BundleSourceException(string file, string cause, Exception? inner = null)
        : base($"{file}: {cause}", inner)
    {
        File = file;
    }

    /// <summary>The manifest or source file at fault.</summary>
    public string File { get; }
}
