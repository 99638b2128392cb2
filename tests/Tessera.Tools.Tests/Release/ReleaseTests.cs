using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tessera.Runtime.Update;
using Tessera.Tools.Release;

namespace Tessera.Tools.Tests.Release;

public sealed class ReleaseTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-release-").FullName;
    private readonly string cdn;
    private readonly string keys;

    public ReleaseTests()
    {
        cdn = Path.Combine(root, "cdn");
        keys = Path.Combine(root, "keys");
        var (code, output, _) = Run("release", "keygen", keys);
        Assert.Equal(0, code);
        Assert.Contains("TesseraUpdatePublicKey=", output);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Key => Path.Combine(keys, ReleaseKeys.PrivateFileName);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ToolCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Files(string name, params (string File, string Text)[] files)
    {
        string folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        foreach (var (file, text) in files)
        {
            File.WriteAllText(Path.Combine(folder, file), text);
        }
        return folder;
    }

    private (int Code, string Output, string Error) Publish(string files, long release, params string[] more) =>
        Run(["release", "publish", files, cdn, "--res-version", release.ToString(System.Globalization.CultureInfo.InvariantCulture), "--app-version", "1.0.0", "--key", Key, .. more]);

    private void PublishTwoReleases()
    {
        string big = new('x', 100_000);
        Assert.Equal(0, Publish(Files("r1", ("main.aab", big), ("ui.script", "v1"), ("cfg.txt", "c1")), 1).Code);
        Assert.Equal(0, Publish(Files("r2", ("main.aab", big), ("ui.script", "v2"), ("cfg.txt", "c2"), ("new.txt", "n")), 2).Code);
    }

    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(cdn, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

    [Fact]
    public void ATwoReleaseTreePassesTheCheckAndListsTheChangesCombined()
    {
        PublishTwoReleases();
        Assert.Equal((0, "release check: the tree is sound"), (Run("release", "check", cdn, "--key", Path.Combine(keys, ReleaseKeys.PublicFileName)) is var r ? (r.Code, r.Output.Trim()) : default));
        Assert.Equal("2", File.ReadAllText(Path.Combine(cdn, "serverList", "version")));
        using var serverList = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(cdn, "serverList", "ServerList.json_android")));
        Assert.Equal("2", serverList.RootElement.GetProperty("ResVersion").GetString());
        Assert.Equal(JsonValueKind.Null, serverList.RootElement.GetProperty("TestVersion").ValueKind);

        using var diff = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(cdn, "versionDiff", "diff_android_1_2.json")));
        var entry = Assert.Single(diff.RootElement.GetProperty("list").EnumerateArray());
        Assert.Matches("^a_[0-9]+\\.zip$", entry.GetProperty("name").GetString());
        var combined = File.ReadAllBytes(Path.Combine(cdn, "resources", "android", entry.GetProperty("path").GetString()!));
        Assert.Equal(entry.GetProperty("md5").GetString(), Convert.ToHexStringLower(MD5.HashData(combined)));
        var records = new ResFileCombo(combined).ReadAllFile();
        Assert.Equal([("cfg.txt", "c2"), ("new.txt", "n"), ("ui.script", "v2")], records.Select(x => (x.name, Encoding.UTF8.GetString(x.data))));
        Assert.False(File.Exists(Path.Combine(cdn, "versionDiff", "diff_android_1_1.json")));
        Assert.DoesNotContain(Directory.GetFiles(cdn, "*", SearchOption.AllDirectories), f => File.ReadAllText(f).Contains("PRIVATE KEY", StringComparison.Ordinal));
    }

    [Fact]
    public void CheckNamesEachFault()
    {
        PublishTwoReleases();
        string resource = Directory.GetFiles(Path.Combine(cdn, "resources", "android"), "main.aab", SearchOption.AllDirectories).Single();
        File.AppendAllText(resource, "!");
        File.AppendAllText(Path.Combine(cdn, "serverList", "ServerList.json_android"), " ");
        var (code, _, error) = Run("release", "check", cdn, "--key", Key);
        Assert.Equal(1, code);
        Assert.Contains("ServerList.json_android.sig: the document's SHA-256", error);
        Assert.DoesNotContain(resource, error); // main.aab did not change between the releases, so no list names it

        string listed = Directory.GetFiles(Path.Combine(cdn, "resources", "android"), "a_*.zip", SearchOption.AllDirectories).Single();
        File.WriteAllText(listed, "garbage");
        error = Run("release", "check", cdn, "--key", Key).Error;
        Assert.Contains(listed + ": 7 bytes, listed as", error);
        Assert.Contains(listed + ": MD5", error);
    }

    public static TheoryData<string> Refusals => new()
    {
        "a release not above the newest",
        "a file named resversion",
        "a name with a control character",
        "a name with two dots",
        "a key that is not a private key",
        "a key inside the tree",
        "a missing file",
        "a bad application version",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedReleaseLeavesTheTreeByteForByte(string refusal)
    {
        PublishTwoReleases();
        var before = Snapshot();
        string files = Files("r3", ("ui.script", "v3"));
        long release = 3;
        string appVersion = "1.0.0";
        string key = Key;
        switch (refusal)
        {
            case "a release not above the newest": release = 2; break;
            case "a file named resversion": File.WriteAllText(Path.Combine(files, "resversion"), "9"); break;
            case "a name with a control character": File.WriteAllText(Path.Combine(files, "bad\u0001name"), "x"); break;
            case "a name with two dots": File.WriteAllText(Path.Combine(files, "up..x"), "x"); break;
            case "a key that is not a private key": key = Path.Combine(keys, ReleaseKeys.PublicFileName); break;
            case "a key inside the tree": key = Path.Combine(cdn, "k.pem"); File.Copy(Key, key); before = Snapshot(); break;
            case "a missing file": files = Path.Combine(root, "nowhere"); break;
            case "a bad application version": appVersion = "1.0"; break;
        }
        var (code, _, error) = Run(["release", "publish", files, cdn, "--res-version", release.ToString(System.Globalization.CultureInfo.InvariantCulture), "--app-version", appVersion, "--key", key]);
        Assert.Equal(1, code);
        Assert.StartsWith("release publish: ", error);
        var after = Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, pair => Assert.Equal(pair.Value, after[pair.Key]));
    }

    [Fact]
    public void ResignRenewsTheExpiryAndKeepsTheDocuments()
    {
        PublishTwoReleases();
        var before = Snapshot();
        Assert.Equal(0, Run("release", "resign", cdn, "--key", Key, "--valid-days", "90").Code);
        var after = Snapshot();
        foreach (var (path, bytes) in before)
        {
            if (path.EndsWith(".sig", StringComparison.Ordinal))
            {
                var oldLine = UpdateSignature.SignedLine.Parse(Encoding.UTF8.GetString(bytes).Split('\n')[0])!;
                var newLine = UpdateSignature.SignedLine.Parse(Encoding.UTF8.GetString(after[path]).Split('\n')[0])!;
                Assert.Equal(oldLine with { Expires = newLine.Expires }, newLine);
                Assert.True(newLine.Expires > oldLine.Expires.AddDays(50));
            }
            else
            {
                Assert.Equal(bytes, after[path]);
            }
        }
        Assert.Equal(0, Run("release", "check", cdn, "--key", Key).Code);

        File.AppendAllText(Path.Combine(cdn, "serverList", "version"), "0");
        var refused = Run("release", "resign", cdn, "--key", Key);
        Assert.Equal(1, refused.Code);
        Assert.Contains("version.sig: the document's SHA-256", refused.Error);
    }

    [Fact]
    public void KeygenNeverReplacesAKey()
    {
        var (code, _, error) = Run("release", "keygen", keys);
        Assert.Equal(1, code);
        Assert.Contains("already holds an update key", error);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Key));
        }
    }
}
