using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Update;
using Tessera.Tests.Shared;

namespace Tessera.Runtime.Tests.Update;

public sealed class ResourceUpdateTests
{
    private static readonly Dictionary<string, byte[]> Files = new()
    {
        ["hero.png"] = Encoding.ASCII.GetBytes(new string('h', 5000)),
        ["main.lua"] = "return 2"u8.ToArray(),
    };

    /// <summary>How a CDN is spoiled after publishing release 2; the update must stop naming the file and the check.</summary>
    public static TheoryData<string, string> FileAttacks => new()
    {
        { "tampered", "listed 5000 bytes with MD5" },
        { "endless", "longer than the listed 5000 bytes" },
        { "wrong file", "listed 5000 bytes with MD5" },
    };

    [Theory]
    [MemberData(nameof(FileAttacks))]
    public async Task ASpoiledFileOnBothCdnsStopsTheUpdateAndLeavesTheRootAlone(string attack, string cause)
    {
        await using var chain = new UpdateChainFixture();
        var release = chain.Publish(1, 2, Files);
        File.WriteAllText(chain.UpdateRoot + "hero.png", "old hero");
        var before = chain.Snapshot();
        byte[] bad = attack switch
        {
            "tampered" => Encoding.ASCII.GetBytes(new string('x', 5000)),
            "endless" => new byte[50_000],
            _ => Files["main.lua"],
        };
        foreach (var cdn in chain.Both)
        {
            cdn.Files[release.Paths["hero.png"]] = bad;
        }
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => ResourceUpdate.Singleton.Stopped is not null, "the update to stop");
        var failure = ResourceUpdate.Singleton.Stopped!;
        Assert.Equal(("hero.png", UpdateFailureKind.Refused), (failure.File, failure.Kind));
        Assert.Contains(cause, failure.Cause, StringComparison.Ordinal);
        Assert.Equal(before, chain.Snapshot());
        // Once more on the same address, then three counted failures move to the fall-back, where three refusals stop it.
        Assert.Equal(4, chain.First.Count(release.Paths["hero.png"]));
        Assert.Equal(3, chain.Second.Count(release.Paths["hero.png"]));
    }

    /// <summary>Documents that must be refused: the chain retries for ever, so the test waits for the refusal and looks at the root.</summary>
    public static TheoryData<string, string> DocumentAttacks => new()
    {
        { "rollback version", "release 2 is below 3" },
        { "rollback server list", "ServerList.json_android.sig: release 1 is below 2" },
        { "expired", "ServerList.json_android.sig: expired at" },
        { "mix-and-match", "diff_android_1_2.json.sig: signed for \"diff_android_0_2.json\"" },
        { "unsigned tamper", "diff_android_1_2.json.sig: the document's SHA-256" },
        { "version body", "the body \"3\" is not the signed release 2" },
    };

    [Theory]
    [MemberData(nameof(DocumentAttacks))]
    public async Task ASpoiledDocumentIsRefusedNamingTheFileAndTheCheck(string attack, string cause)
    {
        await using var chain = new UpdateChainFixture();
        chain.Publish(1, 2, Files);
        foreach (var cdn in chain.Both)
        {
            switch (attack)
            {
                case "rollback version":
                    ReleaseFloor.Raise(3);
                    break;
                case "rollback server list":
                    var old = UpdateChainFixture.ServerListBytes("1.0.0", "1");
                    cdn.PutSigned("/serverList/ServerList.json_android", old, chain.Sign("ServerList.json_android", 1, old));
                    break;
                case "expired":
                    var list = cdn.Files["/serverList/ServerList.json_android"];
                    cdn.Files["/serverList/ServerList.json_android.sig"] = chain.Sign("ServerList.json_android", 2, list, chain.Time.GetUtcNow().AddSeconds(-1));
                    break;
                case "mix-and-match":
                    var other = JsonSerializer.SerializeToUtf8Bytes(new { list = Array.Empty<object>() });
                    cdn.PutSigned("/versionDiff/diff_android_1_2.json", other, chain.Sign("diff_android_0_2.json", 2, other));
                    break;
                case "unsigned tamper":
                    cdn.Files["/versionDiff/diff_android_1_2.json"] = """{"list":[]}"""u8.ToArray();
                    break;
                case "version body":
                    cdn.PutSigned("/serverList/version", "3"u8.ToArray(), chain.Sign("version", 2, "3"u8.ToArray()));
                    break;
            }
        }
        var before = chain.Snapshot();
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged(cause), "the refusal");
        chain.Host.StepFrames(3);
        Assert.Equal(before, chain.Snapshot());
        Assert.Null(chain.UpdateFile("resversion"));
        Assert.Null(chain.UpdateFile("main.lua"));
    }

    [Fact]
    public async Task AMaliciousMirrorIsLeftForTheSecondCdn()
    {
        await using var chain = new UpdateChainFixture();
        var release = chain.Publish(1, 2, Files);
        // Garbage for everything but the version document, whose address is fixed on the good host.
        BaseConfig.Singleton.ServerListVersionUrl = chain.Second.Server.BaseUrl + "/serverList/version";
        chain.First.Override = context => LoopbackWebServer.Reply(context, 200, "garbage"u8.ToArray());
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the update from the second CDN");
        Assert.Equal("return 2", chain.UpdateFile("main.lua"));

        await using var again = new UpdateChainFixture();
        release = again.Publish(1, 2, Files);
        again.First.Override = context => (context.Request.Path.Value ?? "").StartsWith("/resources/", StringComparison.Ordinal)
            ? LoopbackWebServer.Reply(context, 200, "garbage"u8.ToArray())
            : null;
        ResVersionDownload.Singleton.Download(null);
        again.StepUntil(() => again.Logged("!!!下载完成,进入游戏"), "the update from the second CDN");
        Assert.Equal("return 2", again.UpdateFile("main.lua"));
        Assert.Equal(Files["hero.png"], File.ReadAllBytes(again.UpdateRoot + "hero.png"));
        Assert.Null(ResourceUpdate.Singleton.Stopped);
    }

    public static TheoryData<string, string, string> HostileEntries => new()
    {
        // name, path, cause fragment
        { "../evil", "x/evil", "holds a path separator" },
        { "..evil", "x/evil", "holds \"..\"" },
        { "resversion", "x/resversion", "the update root's own version file" },
        { "bad\u0001name", "x/bad", "control character" },
        { "C:evil", "x/evil", "rooted" },
        { "ok.txt", "../../etc/passwd", "\"..\" segment" },
        { "ok.txt", "/etc/passwd", "not a plain relative path" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public async Task AHostileListEntryStopsTheUpdateNamingIt(string name, string path, string cause)
    {
        await using var chain = new UpdateChainFixture();
        chain.Publish(1, 2, Files);
        var list = JsonSerializer.SerializeToUtf8Bytes(new { list = new[] { new { name, md5 = MD5Util.Hash("x"), size = 1, path } } });
        foreach (var cdn in chain.Both)
        {
            cdn.PutSigned("/versionDiff/diff_android_1_2.json", list, chain.Sign("diff_android_1_2.json", 2, list));
        }
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => ResourceUpdate.Singleton.Stopped is not null, "the update to stop");
        Assert.Contains(cause, ResourceUpdate.Singleton.Stopped!.Cause, StringComparison.Ordinal);
        Assert.Equal("diff_android_1_2.json", ResourceUpdate.Singleton.Stopped.File);
        Assert.Empty(chain.Snapshot());
    }

    public static TheoryData<string, string> BadCombinedFiles => new()
    {
        { "hostile record", "record \"../x\" holds a path separator" },
        { "unreadable", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadCombinedFiles))]
    public async Task ABadCombinedFileStopsTheUpdateNamingIt(string kind, string cause)
    {
        await using var chain = new UpdateChainFixture();
        byte[] combined = kind == "unreadable" ? [1, 2, 3] : ServerListChainTests.Combined(("fine.txt", "f"), ("../x", "evil"));
        chain.Publish(1, 2, new Dictionary<string, byte[]> { ["a_9.zip"] = combined });
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => ResourceUpdate.Singleton.Stopped is not null, "the update to stop");
        Assert.Equal("a_9.zip", ResourceUpdate.Singleton.Stopped!.File);
        Assert.Contains(cause, ResourceUpdate.Singleton.Stopped.Cause, StringComparison.Ordinal);
        Assert.Empty(chain.Snapshot());
    }

    [Fact]
    public async Task AWrongMd5FetchesTheSameFileAgainWithoutMovingTheIndex()
    {
        await using var chain = new UpdateChainFixture();
        var release = chain.Publish(1, 2, Files);
        int served = 0;
        var indexes = new List<int>();
        chain.First.Override = context =>
        {
            if (context.Request.Path.Value == release.Paths["hero.png"] && served++ == 0)
            {
                return LoopbackWebServer.Reply(context, 200, new byte[5000]);
            }
            return null;
        };
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged("资源下载，但是md5不相同，重新下载") || chain.Logged("!!!下载完成,进入游戏"), "the refusal");
        indexes.Add(ResourceUpdate.Singleton.curDownLoadIndex);
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the end of the update");
        Assert.Equal(0, indexes[0]);
        Assert.Equal(2, chain.First.Count(release.Paths["hero.png"]));
        Assert.Empty(chain.Second.Server.Requests);
        Assert.Equal(Files["hero.png"], File.ReadAllBytes(chain.UpdateRoot + "hero.png"));
    }

    [Fact]
    public async Task APartialOfTheSameFileResumesByRangeAndAForeignOneIsNeverUsed()
    {
        await using var chain = new UpdateChainFixture();
        var release = chain.Publish(1, 2, Files);
        Directory.CreateDirectory(ResourceUpdate.StagingPath);
        var hero = Files["hero.png"];
        File.WriteAllBytes(Path.Combine(ResourceUpdate.StagingPath, MD5Util.Get(hero) + ".part"), hero[..3000]);
        // A partial of main.lua's old bytes, too long for the listed size: dropped.
        File.WriteAllBytes(Path.Combine(ResourceUpdate.StagingPath, MD5Util.Get(Files["main.lua"]) + ".part"), new byte[100]);
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the end of the update");
        var heroRequest = chain.First.Server.Requests.Single(r => r.PathAndQuery == release.Paths["hero.png"]);
        Assert.Equal("bytes=3000-", heroRequest.Headers["Range"]);
        Assert.False(chain.First.Server.Requests.Single(r => r.PathAndQuery == release.Paths["main.lua"]).Headers.ContainsKey("Range"));
        Assert.Equal(hero, File.ReadAllBytes(chain.UpdateRoot + "hero.png"));
        Assert.Equal("return 2", chain.UpdateFile("main.lua"));
    }

    [Fact]
    public async Task AServerThatIgnoresTheRangeRestartsTheFile()
    {
        await using var chain = new UpdateChainFixture();
        var release = chain.Publish(1, 2, Files);
        var hero = Files["hero.png"];
        chain.First.Override = context => context.Request.Path.Value == release.Paths["hero.png"] ? LoopbackWebServer.Reply(context, 200, hero) : null;
        Directory.CreateDirectory(ResourceUpdate.StagingPath);
        File.WriteAllBytes(Path.Combine(ResourceUpdate.StagingPath, MD5Util.Get(hero) + ".part"), hero[..3000]);
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the end of the update");
        Assert.Equal(hero, File.ReadAllBytes(chain.UpdateRoot + "hero.png"));
    }

    public static TheoryData<string?, string> RecordedVersions => new()
    {
        { null, "5" },
        { "", "5" },
        { "abc", "5" },
        { " 7\n", "7" },
    };

    [Theory]
    [MemberData(nameof(RecordedVersions))]
    public async Task TheLocalVersionFallsBackToTheBuildsWhenTheRecordIsMissingOrBroken(string? recorded, string expected)
    {
        await using var chain = new UpdateChainFixture(packagedVersion: "5");
        if (recorded is not null)
        {
            File.WriteAllText(chain.UpdateRoot + IOTools.ResVersionFileName, recorded);
        }
        Assert.Equal(expected, ResourceUpdate.Singleton.GetLocalResVersion());
    }

    [Fact]
    public async Task ListedFilesThatAlreadyMatchGiveATotalOfZeroAndFinishAtOnce()
    {
        await using var chain = new UpdateChainFixture();
        chain.Publish(1, 2, Files);
        foreach (var (name, bytes) in Files)
        {
            File.WriteAllBytes(chain.UpdateRoot + name, bytes);
        }
        string? total = null;
        Tessera.Runtime.Script.EventDispatcher.Singleton.AddListener(Tessera.Runtime.Script.EventID.OnBeginDownloadResFiles, (_, p) => total = (string?)p);
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the end of the update");
        Assert.Equal("0", total);
        Assert.Equal("2", chain.UpdateFile("resversion"));
        Assert.DoesNotContain(chain.First.Server.Requests, r => r.PathAndQuery.StartsWith("/resources/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ARunSupersededByANewEnterDropsItsCallbacks()
    {
        await using var chain = new UpdateChainFixture();
        var release = chain.Publish(1, 2, Files);
        var gate = new TaskCompletionSource();
        chain.First.Override = context => context.Request.Path.Value == release.Paths["hero.png"] && !gate.Task.IsCompleted
            ? HoldThenReply(context, gate.Task, new byte[5000])
            : null;
        ResVersionDownload.Singleton.Download(null);
        chain.StepUntil(() => chain.First.Count(release.Paths["hero.png"]) == 1, "the first file request");
        ResourceUpdate.Singleton.Cancel();
        gate.SetResult();
        ResourceUpdate.Singleton.Enter();
        chain.StepUntil(() => chain.Logged("!!!下载完成,进入游戏"), "the end of the update");
        chain.Host.StepFrames(5);
        Assert.Equal(Files["hero.png"], File.ReadAllBytes(chain.UpdateRoot + "hero.png"));
        Assert.DoesNotContain(chain.Log.Entries, e => e.Message.Contains("md5不相同", StringComparison.Ordinal));
    }

    private static async Task HoldThenReply(HttpContext context, Task gate, byte[] body)
    {
        await gate;
        await LoopbackWebServer.Reply(context, 200, body);
    }
}

public sealed class StagingFolderTests
{
    [Fact]
    public void EmptyingTheUpdateRootEmptiesTheStagingFolderToo()
    {
        using var storage = new Tessera.Runtime.Tests.Storage.StorageFixture();
        BaseConfig.Singleton.ResVersion = "5";
        File.WriteAllText(Path.Combine(storage.UpdateRoot, IOTools.ResVersionFileName), "3");
        Directory.CreateDirectory(ResourceUpdate.StagingPath);
        File.WriteAllText(Path.Combine(ResourceUpdate.StagingPath, "0123.part"), "half");
        Assert.Equal(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(storage.UpdateRoot)), Path.GetDirectoryName(ResourceUpdate.StagingPath));
        IOTools.ClearUpdateRes();
        Assert.False(File.Exists(Path.Combine(storage.UpdateRoot, IOTools.ResVersionFileName)));
        Assert.False(Directory.Exists(ResourceUpdate.StagingPath));
    }
}
