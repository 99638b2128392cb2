using System.Net;
using System.Net.Sockets;

namespace Tessera.Client.Tests;

/// <summary>Release trees made from the build's: a copy of its tree (releases 1 and 2), and a release 3 published on top of
/// one with the tool and the build's signing key.</summary>
internal static class SampleReleases
{
    /// <summary>Copies the build's tree (releases 1 and 2) to <paramref name="to"/>.</summary>
    public static string CopyBuiltTree(string to) => CopyFolder(Path.Combine(AppContext.BaseDirectory, "cdn"), to);

    /// <summary>Publishes release 3 into <paramref name="tree"/>: release 2's files, the sample's third ReleaseInfo and
    /// <paramref name="extraFiles"/>; files up to <paramref name="combineBytes"/> share combined files.</summary>
    public static void PublishRelease3(string tree, string work, int gamePort, IReadOnlyDictionary<string, byte[]>? extraFiles = null, long combineBytes = 64 * 1024)
    {
        string repository = ClientWindowTests.RepositoryRoot();
        string release3 = CopyFolder(Path.Combine(repository, "src", "Tessera.Client", "obj", "releases", "2"), Path.Combine(work, "release3"));
        foreach (var (name, bytes) in extraFiles ?? new Dictionary<string, byte[]>())
        {
            File.WriteAllBytes(Path.Combine(release3, name), bytes);
        }
        Tool("script", "pack", Path.Combine(repository, "content", "sample", "updates", "3"), release3);
        Tool("release", "publish", release3, tree, "--res-version", "3", "--app-version", "1.0.0", "--combine-bytes", combineBytes.ToString(),
            "--key", Path.Combine(repository, "src", "Tessera.Client", "obj", "update-keys", "update_key.pem"), "--auth-server-url", $"127.0.0.1:{gamePort}");
    }

    public static string CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Tool(params string[] args)
    {
        var (code, output) = ClientProcess.Run(ClientProcess.StartOf("tessera.dll", args));
        Assert.True(code == 0, output);
    }
}
