using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Hosting;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Runtime.Resources;

/// <summary>The real bundle reader behind the resource layer: the host's open bundles and the two storage roots.</summary>
public sealed class EngineBundleLoader : IBundleLoader
{
    private readonly GameHost host;

    public EngineBundleLoader(GameHost host)
    {
        this.host = host;
    }

    /// <summary>Plugs the host's bundle reader into the resource layer.</summary>
    public static EngineBundleLoader Install(GameHost host)
    {
        EngineObjects.RegisterEngineComponents();
        var loader = new EngineBundleLoader(host);
        ResourceServices.Bundles = loader;
        return loader;
    }

    public bool PackageNeedsNoExistenceTest =>
        host.Application.Platform == Engine.Platform.RuntimePlatform.Android || IOTools.packageResBasePath.Contains("!/", StringComparison.Ordinal);

    public (string Path, bool InUpdateRoot) ResolvePath(string bundleFileName)
    {
        if (IOTools.IsResInUpdateDir(bundleFileName, "", true) && IOTools.getUpdateResPath(bundleFileName, "") is { } updatePath)
        {
            return (updatePath, true);
        }
        return (IOTools.GetPackageResPath(bundleFileName), false);
    }

    public bool FileExists(string path) => File.Exists(path);

    public IResourceBundle? Open(string path, ulong offset)
    {
        var already = host.Bundles.Find(Path.GetFileName(path));
        if (already is not null)
        {
            // One file is open once; a second open of it hands out the open one.
            return EngineResourceBundle.Of(already);
        }
        try
        {
            return EngineResourceBundle.Of(host.Bundles.LoadFromFile(path, offset));
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            Debugger.LogError("open bundle failed: " + path + " " + ex.Message);
            return null;
        }
    }

    public IBundleOpenRequest OpenAsync(string path, ulong offset)
    {
        var already = host.Bundles.Find(Path.GetFileName(path));
        if (already is not null)
        {
            return EngineBundleOpenRequest.Done(EngineResourceBundle.Of(already));
        }
        return new EngineBundleOpenRequest(host.Bundles.LoadFromFileAsync(path, offset));
    }

    public IReadOnlyList<IResourceBundle> OpenBundles()
    {
        var open = host.Bundles.Loaded;
        var list = new IResourceBundle[open.Count];
        for (int i = 0; i < open.Count; i++)
        {
            list[i] = EngineResourceBundle.Of(open[i]);
        }
        return list;
    }
}
