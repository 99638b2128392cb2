using System.Net;
using System.Security.Cryptography;
using Tessera.Cdn;

namespace Tessera.Client.Tests;

/// <summary>The hot update killed outright (SIGKILL) between and inside its downloads, and started again until it ends.</summary>
public sealed class ClientUpdateKillTests : IDisposable
{
    private const string FileDone = "资源文件下载完成:";

    private readonly string root = Directory.CreateTempSubdirectory("tessera-client-kill-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task Killed_after_the_kth_file_and_restarted_until_done_the_update_ends_as_a_clean_one()
    {
        // Release 3 adds eight files of 192 KB (each downloaded on its own) to release 2's.
        var random = new Random(23);
        var blobs = Enumerable.Range(0, 8).ToDictionary(i => $"blob_{i}.bin", _ => { var b = new byte[192 * 1024]; random.NextBytes(b); return b; });
        int gamePort = SampleReleases.FreePort();
        string tree = SampleReleases.CopyBuiltTree(Path.Combine(root, "tree"));
        SampleReleases.PublishRelease3(tree, root, gamePort, blobs);
        await using var cdn = await CdnServer.StartAsync(tree, IPAddress.Loopback, 0, _ => { });

        var clean = Snapshot(RunToEnd(Path.Combine(root, "clean"), cdn.BaseUrl, gamePort, killAfter: null));
        Assert.Equal("3", clean["resversion"]);
        Assert.All(blobs, blob => Assert.Equal(Md5(blob.Value), clean[blob.Key]));

        string data = Path.Combine(root, "killed");
        int runs = 0;
        bool done = false;
        while (!done)
        {
            Assert.True(++runs <= 20, "the update never ended");
            done = RunToEnd(data, cdn.BaseUrl, gamePort, killAfter: random.Next(1, 3)) is not null;
            var now = Snapshot(UpdateRoot(data));
            // Whatever a kill left: each file is release 3's whole, and "resversion" only once every file is.
            foreach (var (name, md5) in now.Where(f => f.Key != "resversion"))
            {
                Assert.True(clean.TryGetValue(name, out var expected) && expected == md5, $"run {runs}: {name} is neither absent nor release 3's");
            }
            if (now.ContainsKey("resversion"))
            {
                Assert.Equal(clean, now);
            }
        }
        Assert.True(runs > 1, "no run was killed: the test did not test");
        Assert.Equal(clean, Snapshot(UpdateRoot(data)));
        // A kill inside a whole-file write leaves its temporary file; the next start deletes it.
        Assert.DoesNotContain(Directory.GetFiles(UpdateRoot(data), "*.tmp"), f => !WrittenByTheGame.Any(game => Path.GetFileName(f).StartsWith(game + ".", StringComparison.Ordinal)));
    }

    // One client run on this data folder: to "Main: content release 3" (its update root then), or killed after the
    // k-th finished file (null).
    private static string? RunToEnd(string data, string cdn, int gamePort, int? killAfter)
    {
        using var client = new LogWatch(ClientProcess.Start("--headless", "--data", data, "--cdn", cdn, "--game-server", $"127.0.0.1:{gamePort}"));
        try
        {
            for (int seen = 0; ;)
            {
                string line = client.WaitForAny(FileDone, "Main: content release 3");
                if (line.Contains("Main: content release 3", StringComparison.Ordinal))
                {
                    return UpdateRoot(data);
                }
                if (++seen == killAfter)
                {
                    return null;
                }
            }
        }
        finally
        {
            client.Kill(); // SIGKILL: no clean-up of any kind runs
        }
    }

    private static string UpdateRoot(string data) => Path.Combine(data, "Config", "res");

    // The sample's own scripts also write into the update root once they run ("tour_note.txt"); whether a run got
    // that far before its kill is timing, and it is no part of the update, so only the update's files are compared
    // (a whole-file write cut by the kill leaves a temporary ".tmp" beside its target until the next start).
    private static readonly string[] WrittenByTheGame = ["tour_note.txt"];

    private static Dictionary<string, string> Snapshot(string? updateRoot) =>
        updateRoot is null || !Directory.Exists(updateRoot)
            ? new()
            : Directory.GetFiles(updateRoot)
                .Where(f => !WrittenByTheGame.Contains(Path.GetFileName(f)) && !f.EndsWith(".tmp", StringComparison.Ordinal))
                .ToDictionary(f => Path.GetFileName(f), f => Path.GetFileName(f) == "resversion" ? File.ReadAllText(f) : Md5(File.ReadAllBytes(f)));

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
