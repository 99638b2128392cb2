using Tessera.Engine.Content.Data;
using Tessera.Engine.Routines;

namespace Tessera.Engine.Content.Bundles;

/// <summary>An asynchronous load of objects from a bundle; yield it from a routine to wait for it.</summary>
public sealed class BundleLoadRequest : AsyncOperation
{
    internal BundleLoadRequest(Bundle bundle) => Bundle = bundle;

    public Bundle Bundle { get; }

    /// <summary>The object asked for (or the first of all), null when the bundle has none or the load failed.</summary>
    public ContentObject? Asset { get; private set; }

    public IReadOnlyList<ContentObject> AllAssets { get; private set; } = [];

    /// <summary>Why the load failed, or null.</summary>
    public Exception? Error { get; private set; }

    internal void Succeed(ContentObject? asset, ContentObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        Complete();
    }

    internal void Fail(Exception error)
    {
        Error = error;
        Complete();
    }
}
