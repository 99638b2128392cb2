using Tessera.Tests.Shared;

namespace Tessera.Client.Tests;

/// <summary>A release published while the client runs: the login looks for it, takes it and restarts the client into it.</summary>
public sealed class ClientRestartTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-client-restart-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task Release_3_published_while_the_client_runs_is_taken_at_login_and_the_client_restarts_into_it()
    {
        int gamePort = SampleReleases.FreePort();
        // The build's tree (releases 1 and 2), and the same tree with release 3 published on top.
        string tree2 = SampleReleases.CopyBuiltTree(Path.Combine(root, "tree2"));
        string tree3 = SampleReleases.CopyBuiltTree(Path.Combine(root, "tree3"));
        SampleReleases.PublishRelease3(tree3, root, gamePort);

        // The CDN switches to release 3 when the version document is asked for the second time: the boot asks first, the
        // login next, so the release appears after the client entered the game on release 2 and before its login looks.
        string serving = tree2;
        int versionAsks = 0;
        await using var cdn = LoopbackWebServer.Start(async context =>
        {
            string path = context.Request.Path.Value ?? "/";
            if (path == "/serverList/version" && Interlocked.Increment(ref versionAsks) == 2)
            {
                Volatile.Write(ref serving, tree3);
            }
            string? file = Resolve(Volatile.Read(ref serving), path);
            await LoopbackWebServer.Reply(context, file is null ? 404 : 200, file is null ? [] : await File.ReadAllBytesAsync(file));
        });

        var start = ClientProcess.Start("--headless", "--data", Path.Combine(root, "data"), "--cdn", cdn.BaseUrl, "--game-server", $"127.0.0.1:{gamePort}");
        start.Environment["TESSERA_AUTOPLAY"] = "Restarter";
        using var client = new LogWatch(start);
        try
        {
            client.WaitFor("Main: content release 2");
            client.WaitFor("资源需要更新，新版本号：3");
            client.WaitFor("restart: 0 windows open, per-frame services left none; loading \"Launch\"");
            client.WaitFor("boot: per-frame services CoroutineManager 1, LuaSocketManager 1, RTManager 1, LuaUpdateManager 1");
            client.WaitFor("Main: content release 3, the scripts published while the client ran");
        }
        finally
        {
            client.Kill();
        }
        Assert.DoesNotContain("the scripts did not start", client.Seen);
        Assert.Equal("3", File.ReadAllText(Path.Combine(root, "data", "Config", "res", "resversion")));
    }

    // A file of the tree by its request path; paths that climb out are not served.
    private static string? Resolve(string tree, string path)
    {
        var parts = Uri.UnescapeDataString(path).TrimStart('/').Split('/');
        if (parts.Any(p => p is "" or "." or ".."))
        {
            return null;
        }
        string file = Path.Combine([tree, .. parts]);
        return File.Exists(file) ? file : null;
    }
}
