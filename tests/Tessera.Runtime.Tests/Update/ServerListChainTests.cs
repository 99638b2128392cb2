using System.Text;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.UI;
using Tessera.Runtime.Update;

namespace Tessera.Runtime.Tests.Update;

public sealed class ServerListChainTests
{
    public static TheoryData<string, string, bool> BigVersions => new()
    {
        // server, local, update needed
        { "1.3", "1.2", true },
        { "1.2", "1.3", false },
        { "1.9", "2.0", false },
        { "2.0", "1.9", true },
        { "1.4", "1.4", false },
        { "1.10", "1.9", true },
        { "x.1", "1.0", false },
    };

    [Theory]
    [MemberData(nameof(BigVersions))]
    public void OnlyANewerMajorOrMinorAsksForAnUpdate(string server, string local, bool expected)
    {
        using var fixture = new RuntimeFixture();
        Assert.Equal(expected, ServerListDownload.Singleton.NeedUpdate(server, local));
        Assert.Equal(expected, AppUpdate.Singleton.NeedUpdate(server, local));
    }

    public static TheoryData<string, string> BadLists => new()
    {
        { "not json", "not JSON" },
        { "[1]", "JSON object" },
        { """{"AppVersion":"1.0.0","ResVersion":"2","TestVersion":null,"IsPassed":"True","ReInstallUrl":""}""", "\"AuthServerUrl\"" },
        { """{"AppVersion":"1.0.0","ResVersion":"2","IsPassed":"True","ReInstallUrl":"","AuthServerUrl":""}""", "\"TestVersion\"" },
        { """{"AppVersion":"1.0.0","ResVersion":"2a","TestVersion":null,"IsPassed":"True","ReInstallUrl":"","AuthServerUrl":""}""", "ResVersion" },
        { """{"AppVersion":"1","ResVersion":"2","TestVersion":null,"IsPassed":"True","ReInstallUrl":"","AuthServerUrl":""}""", "AppVersion" },
        { """{"AppVersion":"1.0.0","ResVersion":"2","TestVersion":null,"IsPassed":"yes","ReInstallUrl":"","AuthServerUrl":""}""", "IsPassed" },
        { """{"AppVersion":"1.0.0","ResVersion":"2","TestVersion":null,"IsPassed":"True","ReInstallUrl":null,"AuthServerUrl":""}""", "ReInstallUrl" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void ABadServerListFailsAndChangesNothing(string json, string cause)
    {
        using var fixture = new RuntimeFixture();
        var list = ServerList.Singleton;
        Assert.True(list.Init("""{"AppVersion":"1.4.7","ResVersion":"9","TestVersion":1.3,"IsPassed":"false","ReInstallUrl":"r","AuthServerUrl":"a"}"""));
        Assert.Equal(("1.4.7", "9", "1.3", false, "1.4"), (list.AppVersion, list.ResVersion, list.TestVersion, list.IsPassed, list.GetAppBigVersion()));
        Assert.False(list.Init(json));
        Assert.Contains(fixture.Log.Entries, e => e.Message.Contains(cause, StringComparison.Ordinal));
        Assert.Equal(("1.4.7", "9"), (list.AppVersion, list.ResVersion));
    }

    [Fact]
    public async Task TheBootPathUpdatesFromOneToTwoWithEveryKindOfFile()
    {
        await using var chain = new UpdateChainFixture();
        var files = new Dictionary<string, byte[]>
        {
            ["b.txt"] = "second"u8.ToArray(),
            ["A.txt"] = "first"u8.ToArray(),
            ["empty.txt"] = [],
            ["a_1.zip"] = Combined(("c1.txt", "one"), ("c2.txt", "two")),
        };
        File.WriteAllText(chain.UpdateRoot + "empty.txt", "stale");
        File.WriteAllText(chain.UpdateRoot + "kept.txt", "old");
        chain.Publish(1, 2, files);
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the end of the update");
        Assert.Equal("2", chain.UpdateFile("resversion"));
        Assert.Equal(("first", "second", "", "one", "two", "old"), (chain.UpdateFile("A.txt"), chain.UpdateFile("b.txt"), chain.UpdateFile("empty.txt"), chain.UpdateFile("c1.txt"), chain.UpdateFile("c2.txt"), chain.UpdateFile("kept.txt")));
        Assert.Null(chain.UpdateFile("a_1.zip"));
        Assert.False(Directory.Exists(ResourceUpdate.StagingPath) && Directory.EnumerateFileSystemEntries(ResourceUpdate.StagingPath).Any());
        Assert.Equal(2, ReleaseFloor.Current);
        Assert.StartsWith(chain.Data, ReleaseFloor.FilePath, StringComparison.Ordinal);
        Assert.DoesNotContain(IOTools.GetUpdateBasePath(), ReleaseFloor.FilePath, StringComparison.Ordinal);
        // Name order, letters compared without regard to case first.
        var order = chain.Log.Entries.Where(e => e.Message.StartsWith("开始下载：", StringComparison.Ordinal)).Select(e => e.Message[(e.Message.LastIndexOf('/') + 1)..]).ToList();
        Assert.Equal(["a_1.zip", "A.txt", "b.txt", "empty.txt"], order);
        Assert.Contains(chain.First.Server.Requests, r => r.PathAndQuery == "/serverList/ServerList.json_android?version=2");
    }

    [Fact]
    public async Task TheLoginPathWithNothingNewCallsTheActionWithoutTheWindow()
    {
        await using var chain = new UpdateChainFixture(packagedVersion: "2");
        chain.Publish(1, 2, new Dictionary<string, byte[]> { ["a.txt"] = "x"u8.ToArray() });
        int called = 0;
        ResVersionDownload.Singleton.Download(() => called++);
        chain.StepUntil(() => called > 0, "the login action");
        chain.Host.StepFrames(3);
        Assert.Equal(1, called);
        Assert.False(UIManager.Singleton.IsWindowInList(WinResConfig.downloadWindow.name));
        Assert.Equal(0, chain.First.Count("/versionDiff/diff_android_2_2.json"));
        Assert.Same(ServerListDownload.Singleton.completeAction, ServerListDownload.Singleton.completeAction);
    }

    [Fact]
    public async Task AnEmptyVersionAddressSkipsTheVersionDocument()
    {
        await using var chain = new UpdateChainFixture(packagedVersion: "2");
        chain.Publish(1, 2, new Dictionary<string, byte[]> { ["a.txt"] = "x"u8.ToArray() });
        BaseConfig.Singleton.ServerListVersionUrl = "";
        int called = 0;
        ResVersionDownload.Singleton.Download(() => called++);
        chain.StepUntil(() => called > 0, "the login action");
        Assert.Contains(chain.First.Server.Requests, r => r.PathAndQuery == "/serverList/ServerList.json_android?version=");
        Assert.Equal(0, chain.First.Count("/serverList/version"));
    }

    public static TheoryData<string> BrokenServerLists => new() { "not json", """{"AppVersion":"1.0.0"}""" };

    [Theory]
    [MemberData(nameof(BrokenServerLists))]
    public async Task ABrokenListIsAFailedDownloadAndTheSecondCdnTakesOverAfterThree(string broken)
    {
        await using var chain = new UpdateChainFixture();
        chain.Publish(1, 2, new Dictionary<string, byte[]> { ["a.txt"] = "x"u8.ToArray() });
        var bytes = Encoding.UTF8.GetBytes(broken);
        chain.First.PutSigned("/serverList/ServerList.json_android", bytes, chain.Sign("ServerList.json_android", 2, bytes));
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the update from the second CDN");
        Assert.Equal(3, chain.First.Count("/serverList/ServerList.json_android"));
        Assert.Equal(1, chain.Second.Count("/serverList/ServerList.json_android"));
        Assert.Contains(chain.Log.Entries, e => e.Message.StartsWith("serverlist下载失败 " + chain.First.Server.BaseUrl, StringComparison.Ordinal));
        Assert.Equal("x", chain.UpdateFile("a.txt"));
        Assert.Equal(chain.First.Server.BaseUrl, BaseConfig.Singleton.AvailableCdnUrl);
    }

    [Fact]
    public async Task AnOutdatedApplicationStopsBeforeTheResources()
    {
        await using var chain = new UpdateChainFixture();
        chain.Publish(1, 2, new Dictionary<string, byte[]> { ["a.txt"] = "x"u8.ToArray() }, appVersion: "1.1.0");
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged("app需要更新，浏览器打开更新页面...."), "the application check");
        chain.Host.StepFrames(5);
        Assert.Equal(0, chain.First.Count("/versionDiff/diff_android_1_2.json"));
        Assert.Null(chain.UpdateFile("a.txt"));
    }

    internal static byte[] Combined(params (string Name, string Data)[] records)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        foreach (var (name, data) in records)
        {
            var n = Encoding.UTF8.GetBytes(name);
            var d = Encoding.UTF8.GetBytes(data);
            writer.Write((ushort)n.Length);
            writer.Write(n);
            writer.Write(d.Length);
            writer.Write(d);
        }
        writer.Flush();
        return stream.ToArray();
    }
}

public sealed class UpdateScriptSurfaceTests
{
    [Fact]
    public void ScriptsHashTextAndParseAServerList()
    {
        using var fixture = new RuntimeFixture();
        using var lua = new Tessera.Lua.LuaHost();
        Tessera.Runtime.LuaExports.RegisterAll(lua);
        var results = lua.DoString("""
            local list = ServerList.Singleton
            local ok = list:Init('{"AppVersion":"2.5.1","ResVersion":"7","TestVersion":null,"IsPassed":"TRUE","ReInstallUrl":"u","AuthServerUrl":"a"}')
            return MD5Util.Hash("abc"), ok, list:GetAppBigVersion(), list.IsPassed, list:Init("{}")
            """, "update_surface_test.lua");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal("2.5", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Equal(false, results[4]);
    }
}
