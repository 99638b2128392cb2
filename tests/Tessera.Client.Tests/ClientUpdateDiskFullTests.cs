using System.Diagnostics;
using System.Net;
using Tessera.Cdn;

namespace Tessera.Client.Tests;

/// <summary>The hot update on a disk that is really full: a small tmpfs, mounted in a user namespace of the test's own, so
/// no root is needed.</summary>
public sealed class ClientUpdateDiskFullTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-client-full-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task On_a_full_disk_the_update_stops_naming_the_bytes_keeps_the_old_files_and_the_next_start_resumes()
    {
        // Release 3 needs about 1.5 MB more than release 2; the disk has 1 MB, then 8 MB.
        var random = new Random(17);
        var blobs = Enumerable.Range(0, 8).ToDictionary(i => $"blob_{i}.bin", _ => { var b = new byte[192 * 1024]; random.NextBytes(b); return b; });
        int gamePort = SampleReleases.FreePort();
        string tree2 = SampleReleases.CopyBuiltTree(Path.Combine(root, "tree2"));
        string tree3 = SampleReleases.CopyBuiltTree(Path.Combine(root, "tree3"));
        SampleReleases.PublishRelease3(tree3, root, gamePort, blobs);
        await using var cdn2 = await CdnServer.StartAsync(tree2, IPAddress.Loopback, 0, _ => { });
        await using var cdn3 = await CdnServer.StartAsync(tree3, IPAddress.Loopback, 0, _ => { });

        string disk = Directory.CreateDirectory(Path.Combine(root, "disk")).FullName;
        string outDir = Directory.CreateDirectory(Path.Combine(root, "out")).FullName;
        // One shell in the namespace: each run goes until its line (or 30 s), and the update root is listed after it.
        string script = $$"""
            set -eu
            mount -t tmpfs -o size=1m tmpfs "$DISK"
            run() {
              dotnet "$CLIENT" --headless --data "$DISK/data" --cdn "$1" --game-server "127.0.0.1:$GAME" > "$OUT/$2.log" 2>&1 &
              pid=$!
              for i in $(seq 300); do grep -q "$3" "$OUT/$2.log" && break; sleep 0.1; done
              kill -9 $pid; wait $pid 2>/dev/null || true
              (cd "$DISK/data/Config/res" && for f in *; do echo "$f $(md5sum < "$f" | cut -c1-32)"; done) > "$OUT/$2.files"
            }
            run "$CDN2" release2 "Main: content release 2"
            run "$CDN3" full "the update stopped: "
            mount -o remount,size=8m tmpfs "$DISK"
            run "$CDN3" release3 "Main: content release 3"
            """;
        var start = new ProcessStartInfo("unshare", ["-rm", "bash", "-c", script]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISK"] = disk;
        start.Environment["OUT"] = outDir;
        start.Environment["CLIENT"] = Path.Combine(AppContext.BaseDirectory, "tessera-client.dll");
        start.Environment["GAME"] = gamePort.ToString();
        start.Environment["CDN2"] = cdn2.BaseUrl;
        start.Environment["CDN3"] = cdn3.BaseUrl;
        var (code, output) = ClientProcess.Run(start);
        Assert.True(code == 0, "a tmpfs in a user namespace of our own (unshare -rm) is needed: " + output);

        string Log(string run) => File.ReadAllText(Path.Combine(outDir, run + ".log"));
        string Files(string run) => File.ReadAllText(Path.Combine(outDir, run + ".files"));
        Assert.Contains("Main: content release 2", Log("release2"));
        string full = Log("full");
        Assert.Matches(@"the update stopped: .*\d+ bytes needed for \d+ files from .* on, \d+ free", full);
        Assert.DoesNotContain("开始下载：", full);
        Assert.Equal(Files("release2"), Files("full")); // nothing old touched, "resversion" still 2
        Assert.Contains("Main: content release 3", Log("release3"));
        Assert.Contains("resversion ", Files("release3"));
        Assert.All(blobs.Keys, name => Assert.Contains(name + " ", Files("release3")));
    }
}
