using Tessera.Engine.Routines;

namespace Tessera.Engine.Content.Bundles;

/// <summary>An asynchronous open of a bundle file; yield it from a routine to wait for it.</summary>
public sealed class BundleOpenRequest : AsyncOperation
{
    internal BundleOpenRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>The open bundle, or null when opening failed.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>Why opening failed, or null.</summary>
    public Exception? Error { get; private set; }

    internal void Succeed(Bundle bundle)
    {
        Bundle = bundle;
        Complete();
    }

    internal void Fail(Exception error)
    {
        Error = error;
        Complete();
    }
}
