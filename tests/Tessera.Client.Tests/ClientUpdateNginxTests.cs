using System.Diagnostics;
using System.Security.Cryptography;

namespace Tessera.Client.Tests;

/// <summary>The hot update from a real nginx (the Debian package, with a configuration of the test's own on a free port)
/// serving the release tree, as a deployment would.</summary>
public sealed class ClientUpdateNginxTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-client-nginx-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void From_nginx_the_update_equals_the_release_on_one_connection_and_resumes_a_partial_by_range()
    {
        var random = new Random(29);
        var blobs = Enumerable.Range(0, 4).ToDictionary(i => $"blob_{i}.bin", _ => { var b = new byte[256 * 1024]; random.NextBytes(b); return b; });
        int gamePort = SampleReleases.FreePort();
        string tree = SampleReleases.CopyBuiltTree(Path.Combine(root, "tree"));
        SampleReleases.PublishRelease3(tree, root, gamePort, blobs);
        // A partial of blob_0 left by an earlier, interrupted start: the update asks nginx for the rest only.
        string data = Path.Combine(root, "data");
        string staging = Directory.CreateDirectory(Path.Combine(data, "Config", "res_staging")).FullName;
        const int kept = 100_000;
        File.WriteAllBytes(Path.Combine(staging, Md5(blobs["blob_0.bin"]) + ".part"), blobs["blob_0.bin"][..kept]);

        using var nginx = Nginx.Start(Directory.CreateDirectory(Path.Combine(root, "nginx")).FullName, tree);
        using (var client = new LogWatch(ClientProcess.Start("--headless", "--data", data, "--cdn", nginx.BaseUrl, "--game-server", $"127.0.0.1:{gamePort}")))
        {
            try
            {
                client.WaitFor("Main: content release 3");
            }
            finally
            {
                client.Kill();
            }
        }

        string updateRoot = Path.Combine(data, "Config", "res");
        Assert.Equal("3", File.ReadAllText(Path.Combine(updateRoot, "resversion")));
        foreach (var file in Directory.GetFiles(Path.Combine(root, "release3")))
        {
            string name = Path.GetFileName(file);
            string installed = Path.Combine(updateRoot, name);
            // The update root holds what changed since release 1; each such file is release 3's byte for byte.
            if (File.Exists(installed))
            {
                Assert.True(Md5(File.ReadAllBytes(file)) == Md5(File.ReadAllBytes(installed)), name);
            }
        }
        Assert.All(blobs, blob => Assert.Equal(Md5(blob.Value), Md5(File.ReadAllBytes(Path.Combine(updateRoot, blob.Key)))));

        var log = nginx.AccessLog();
        Assert.Single(log.Select(line => line.Split(' ')[0]).Distinct());
        Assert.Contains(log, line => line.Contains("/blob_0.bin", StringComparison.Ordinal) && line.EndsWith($" 206 bytes={kept}-", StringComparison.Ordinal));
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>nginx in the foreground with its prefix, configuration and logs in one folder of the test's.</summary>
    private sealed class Nginx : IDisposable
    {
        private readonly Process process;
        private readonly string folder;

        private Nginx(Process process, string folder, int port)
        {
            this.process = process;
            this.folder = folder;
            BaseUrl = $"http://127.0.0.1:{port}";
        }

        public string BaseUrl { get; }

        public static Nginx Start(string folder, string tree)
        {
            int port = SampleReleases.FreePort();
            Directory.CreateDirectory(Path.Combine(folder, "temp"));
            // Run by root, nginx would hand its workers to "nobody", who cannot read the test's private folders.
            string user = Environment.UserName == "root" ? "user root;" : "";
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
                {{user}}
                daemon off;
                worker_processes 1;
                pid {{folder}}/nginx.pid;
                error_log {{folder}}/error.log;
                events { worker_connections 64; }
                http {
                    log_format update '$connection "$request" $status $http_range';
                    access_log {{folder}}/access.log update;
                    client_body_temp_path {{folder}}/temp/body;
                    proxy_temp_path {{folder}}/temp/proxy;
                    fastcgi_temp_path {{folder}}/temp/fastcgi;
                    uwsgi_temp_path {{folder}}/temp/uwsgi;
                    scgi_temp_path {{folder}}/temp/scgi;
                    keepalive_timeout 60s;
                    keepalive_requests 10000;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{tree}};
                    }
                }
                """);
            var start = new ProcessStartInfo("nginx", ["-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log")])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var process = Process.Start(start)!;
            var nginx = new Nginx(process, folder, port);
            // Up once it answers; a start that fails says why in its error log.
            using var http = new HttpClient();
            for (int i = 0; ; i++)
            {
                try
                {
                    http.GetAsync(nginx.BaseUrl + "/serverList/version").GetAwaiter().GetResult().EnsureSuccessStatusCode();
                    break;
                }
                catch (HttpRequestException) when (i < 100 && !process.HasExited)
                {
                    Thread.Sleep(50);
                }
                catch (HttpRequestException ex)
                {
                    nginx.Dispose();
                    throw new InvalidOperationException("nginx did not start: " + ex.Message + "\n" + File.ReadAllText(Path.Combine(folder, "error.log")));
                }
            }
            File.WriteAllText(Path.Combine(folder, "access.log"), ""); // the start-up probe is not the client's
            return nginx;
        }

        public string[] AccessLog()
        {
            // Lines are written when a request ends; the client was stopped, so all are there.
            return File.ReadAllLines(Path.Combine(folder, "access.log"));
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
            process.Dispose();
        }
    }
}
