using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Tessera.Runtime.Update;

namespace Tessera.Runtime.Tests.Update;

public sealed class UpdateSignatureTests : IDisposable
{
    private static readonly byte[] Document = Encoding.UTF8.GetBytes("{\"ResVersion\":\"7\"}");
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-sig-").FullName;

    public void Dispose()
    {
        key.Dispose();
        otherKey.Dispose();
        Directory.Delete(folder, true);
    }

    private UpdateSignature Verifier(ECDsa? with) => new(with, new FakeTimeProvider(Now));

    private string Signed(ECDsa by, string name = "ServerList.json_android", long release = 7, double days = 1, byte[]? document = null) =>
        UpdateSignature.Sign(by, name, release, Now.AddDays(days), document ?? Document);

    public static TheoryData<string, string> Cases => new()
    {
        { "good", "" },
        { "missing key", "this build has no update key" },
        { "missing signature", "missing or empty" },
        { "tampered body", "SHA-256" },
        { "tampered line", "not signed by this build's update key" },
        { "other key", "not signed by this build's update key" },
        { "expired", "expired at 2026-06-01T00:00:00Z" },
        { "wrong name", "signed for \"version\"" },
        { "below the floor", "release 7 is below 8" },
        { "over-long", "over the limit" },
        { "not base64", "not base64" },
        { "one line", "1 lines" },
        { "not a signature line", "is not a \"tessera-signature v1\" line" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachCheckRefusesWithTheFileAndItsReason(string change, string reason)
    {
        var signature = Signed(key);
        var document = Document;
        var verifier = Verifier(key);
        long floor = 7;
        switch (change)
        {
            case "missing key": verifier = Verifier(null); break;
            case "missing signature": signature = ""; break;
            case "tampered body": document = [.. Document, (byte)' ']; break;
            case "tampered line": signature = signature.Replace("release=7", "release=9", StringComparison.Ordinal); break;
            case "other key": signature = Signed(otherKey); break;
            case "expired": signature = Signed(key, days: 0); break;
            case "wrong name": signature = Signed(key, name: "version"); break;
            case "below the floor": floor = 8; break;
            case "over-long": signature += new string('=', 5000); break;
            case "not base64": signature = signature.Split('\n')[0] + "\n***\n"; break;
            case "one line": signature = signature.Split('\n')[0]; break;
            case "not a signature line": signature = "sig v2 x\nAAAA\n"; break;
        }
        var failure = verifier.Verify("ServerList.json_android", document, Encoding.UTF8.GetBytes(signature), floor);
        if (reason.Length == 0)
        {
            Assert.Null(failure);
        }
        else
        {
            Assert.NotNull(failure);
            Assert.StartsWith("ServerList.json_android.sig: ", failure);
            Assert.Contains(reason, failure, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void OpensslAndWeVerifyEachOthersSignatures()
    {
        string keyPem = Path.Combine(folder, "key.pem"), pubPem = Path.Combine(folder, "pub.pem"), line = Path.Combine(folder, "line"), der = Path.Combine(folder, "sig.der");
        File.WriteAllText(keyPem, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(pubPem, key.ExportSubjectPublicKeyInfoPem());

        var ours = Signed(key).Split('\n');
        File.WriteAllText(line, ours[0]);
        File.WriteAllBytes(der, Convert.FromBase64String(ours[1]));
        Assert.Contains("Verified OK", Openssl($"dgst -sha256 -verify \"{pubPem}\" -signature \"{der}\" \"{line}\""));

        string theirsLine = new UpdateSignature.SignedLine("version", 3, Now.AddDays(2), Convert.ToHexStringLower(SHA256.HashData("3"u8))).ToString();
        File.WriteAllText(line, theirsLine);
        Openssl($"dgst -sha256 -sign \"{keyPem}\" -out \"{der}\" \"{line}\"");
        var theirs = theirsLine + "\n" + Convert.ToBase64String(File.ReadAllBytes(der)) + "\n";
        Assert.Null(Verifier(UpdateSignature.ImportPublicKey(File.ReadAllText(pubPem), pubPem)).Verify("version", "3"u8, Encoding.UTF8.GetBytes(theirs), 3));
    }

    [Fact]
    public void TheBuiltInKeyFileOverridesTheCompiledOne()
    {
        using var fixture = new RuntimeFixture();
        Assert.Equal(UpdateSignature.BuildKey.Length > 0, UpdateSignature.ForBuild().HasKey);
        var config = Directory.CreateDirectory(Path.Combine(folder, "Config")).FullName;
        File.WriteAllText(Path.Combine(config, "update_key.pem"), key.ExportSubjectPublicKeyInfoPem());
        fixture.Host.BuiltinResources.AddRoot(folder);
        var verifier = UpdateSignature.ForBuild();
        Assert.True(verifier.HasKey);
        var signature = UpdateSignature.Sign(key, "v", 1, DateTimeOffset.UtcNow.AddDays(1), "1"u8);
        Assert.Null(verifier.Verify("v", "1"u8, Encoding.UTF8.GetBytes(signature), 0));
        Assert.NotNull(verifier.Verify("v", "1"u8, Encoding.UTF8.GetBytes(UpdateSignature.Sign(otherKey, "v", 1, DateTimeOffset.UtcNow.AddDays(1), "1"u8)), 0));
    }

    private static string Openssl(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("openssl", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "openssl " + arguments + ": " + output);
        return output;
    }
}
