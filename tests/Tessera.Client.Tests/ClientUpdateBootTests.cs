namespace Tessera.Client.Tests;

/// <summary>The client boots through the hot update: release 1 in the package, release 2 on the embedded CDN.</summary>
public sealed class ClientUpdateBootTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-update-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_boot_updates_release_1_to_2_and_runs_the_new_main_and_the_next_start_has_nothing_to_fetch()
    {
        string cdn = $"http://127.0.0.1:{FreePort()}";
        var (code, output) = ClientProcess.Run("--headless", "--frames", "200", "--data", data, "--cdn", cdn);
        Assert.True(code == 0, output);
        Assert.Contains("资源需要更新，新版本号：2", output);
        Assert.Contains("加载 cs win:CSDownloadWindow", output);
        Assert.DoesNotContain("窗口类没有注册", output);
        Assert.Contains("总文件大小为：", output);
        Assert.Contains("文件下载成功，大小为：", output);
        Assert.Contains("!!!下载完成,进入游戏", output);
        Assert.Contains("Main: content release 2, the scripts of the update from the CDN", output);
        Assert.DoesNotContain("content release 1", output);
        Assert.Equal("2", File.ReadAllText(Path.Combine(data, "Config", "res", "resversion")));

        (code, output) = ClientProcess.Run("--headless", "--frames", "80", "--data", data, "--cdn", cdn);
        Assert.True(code == 0, output);
        Assert.Contains("不需要更新，进入游戏！", output);
        Assert.DoesNotContain("开始下载：", output);
        Assert.Contains("Main: content release 2", output);
    }

    // Without a network the update waits; on mobile data it asks first (the update window with the total size).
    [Theory]
    [InlineData("none", "no network: the update waits until the device is reachable again")]
    [InlineData("mobile", "CSUpdateWindow")]
    public void Off_the_local_network_the_update_downloads_nothing_after_the_list(string network, string said)
    {
        var (code, output) = ClientProcess.Run("--headless", "--frames", "120", "--data", data, "--cdn", $"http://127.0.0.1:{FreePort()}", "--network", network);
        Assert.True(code == 0, output);
        Assert.Contains("资源需要更新，新版本号：2", output);
        Assert.Contains(said, output);
        Assert.DoesNotContain("开始下载：", output);
        Assert.DoesNotContain("Main: content release", output);
        Assert.False(File.Exists(Path.Combine(data, "Config", "res", "resversion")));
    }

    [Fact]
    public void A_config_file_replaces_the_built_in_configuration_and_a_missing_one_is_a_usage_error()
    {
        string file = Path.Combine(data, "my_cfg.json");
        File.WriteAllText(file, """
            {"AppVersion": "1.0.0", "ResVersion": "1", "ChannelId": "2002", "BaseIndexServerUrl": "http://127.0.0.1:1",
             "BaseIndexServerUrl2": "http://127.0.0.1:1", "AuthServerUrl": "127.0.0.1:1", "ServerListVersionUrl": "http://127.0.0.1:1/serverList/version"}
            """);
        var (code, output) = ClientProcess.Run("--headless", "--frames", "3", "--data", data, "--config", file);
        Assert.True(code == 0, output);
        Assert.Contains("build configuration: AppVersion=1.0.0 ResVersion=1 ChannelId=2002", output);
        Assert.Contains("CDN in use: http://127.0.0.1:1", output);

        (code, output) = ClientProcess.Run("--headless", "--frames", "3", "--data", data, "--config", Path.Combine(data, "none.json"));
        Assert.Equal(2, code);
        Assert.Contains("none.json", output);
        Assert.DoesNotContain("build configuration:", output);
    }

    [Fact]
    public void The_client_is_built_with_a_crash_report_application_id()
    {
        var id = typeof(ClientApp).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == Runtime.Platform.CrashReport.ApplicationIdKey).Value;
        Assert.True(Runtime.Platform.CrashReport.IsValidApplicationId(id), id);
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
