namespace Tessera.Engine.Content.Bundles;

/// <summary>A bundle whose dependencies cannot be opened: one is missing or broken, or they form a loop.</summary>
public sealed class BundleDependencyException : IOException
{
    public BundleDependencyException(string path, IReadOnlyList<string> chain, string cause, Exception? inner = null)
        : base($"{path}: {cause} (via {string.Join(" -> ", chain)})", inner)
    {
        Path = path;
        Chain = chain;
    }

    /// <summary>The bundle that was asked for.</summary>
    public string Path { get; }

    /// <summary>The bundle names from the one asked for to the one that failed.</summary>
    public IReadOnlyList<string> Chain { get; }
}
