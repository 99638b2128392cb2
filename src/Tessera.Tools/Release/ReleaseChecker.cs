using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tessera.Runtime.Update;
using Tessera.Tools.Bundles;

namespace Tessera.Tools.Release;

/// <summary>Checks a CDN tree as a client would: every signature, then every listed file's size and MD5.</summary>
public sealed class ReleaseChecker(ECDsa publicKey, TimeProvider time, string platform = "android")
{
    /// <summary>Every fault found, each naming its file; empty when the tree is sound.</summary>
    public List<string> Check(string cdn)
    {
        var tree = new CdnTree(cdn, platform);
        var faults = new List<string>();
        var verifier = new UpdateSignature(publicKey, time);
        var releases = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var document in tree.Documents())
        {
            string sig = document + UpdateSignature.SignatureSuffix;
            if (!File.Exists(sig))
            {
                faults.Add($"{sig}: missing");
                continue;
            }
            var failure = verifier.Check(Path.GetFileName(document), File.ReadAllBytes(document), File.ReadAllBytes(sig), 0, out var line);
            if (failure is not null)
            {
                faults.Add(Path.Combine(Path.GetDirectoryName(document)!, failure));
            }
            if (line is not null)
            {
                releases[document] = line.Release;
            }
        }
        if (!File.Exists(tree.VersionDocument))
        {
            faults.Add($"{tree.VersionDocument}: missing");
            return faults;
        }
        string versionText = File.ReadAllText(tree.VersionDocument).Trim();
        if (!long.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out long newest))
        {
            faults.Add($"{tree.VersionDocument}: \"{versionText}\" is not a release number");
            return faults;
        }
        CheckServerList(tree, newest, faults);
        foreach (var diff in Directory.Exists(Path.GetDirectoryName(tree.DiffList(0, 0))) ? Directory.GetFiles(Path.GetDirectoryName(tree.DiffList(0, 0))!, "*.json") : [])
        {
            if (releases.TryGetValue(diff, out long signed) && !Path.GetFileName(diff).EndsWith("_" + signed.ToString(CultureInfo.InvariantCulture) + ".json", StringComparison.Ordinal))
            {
                faults.Add($"{diff}: signed for release {signed}, which its name does not end in");
            }
            CheckList(tree, diff, faults);
        }
        return faults;
    }

    private static void CheckServerList(CdnTree tree, long newest, List<string> faults)
    {
        if (!File.Exists(tree.ServerList))
        {
            faults.Add($"{tree.ServerList}: missing");
            return;
        }
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(tree.ServerList));
            foreach (var key in new[] { "AppVersion", "ResVersion", "TestVersion", "IsPassed", "ReInstallUrl", "AuthServerUrl" })
            {
                if (!json.RootElement.TryGetProperty(key, out _))
                {
                    faults.Add($"{tree.ServerList}: no \"{key}\"");
                }
            }
            if (json.RootElement.TryGetProperty("ResVersion", out var res) && res.ToString() != newest.ToString(CultureInfo.InvariantCulture))
            {
                faults.Add($"{tree.ServerList}: ResVersion {res} is not the version document's {newest}");
            }
        }
        catch (JsonException ex)
        {
            faults.Add($"{tree.ServerList}: not JSON ({ex.Message})");
        }
    }

    private static void CheckList(CdnTree tree, string diff, List<string> faults)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(File.ReadAllBytes(diff));
        }
        catch (JsonException ex)
        {
            faults.Add($"{diff}: not JSON ({ex.Message})");
            return;
        }
        using (json)
        {
            if (!json.RootElement.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                faults.Add($"{diff}: no \"list\" array");
                return;
            }
            foreach (var entry in list.EnumerateArray())
            {
                string name = entry.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
                string path = entry.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                string md5 = entry.TryGetProperty("md5", out var m) ? (m.GetString() ?? "").ToLowerInvariant() : "";
                long size = entry.TryGetProperty("size", out var s) && s.TryGetInt64(out long sv) ? sv : -1;
                if (ReleasePublisher.RefuseName(name) is { } why)
                {
                    faults.Add($"{diff}: the entry \"{name}\" {why}");
                    continue;
                }
                if (path.Length == 0 || path.StartsWith('/') || path.Split('/').Any(part => part is "" or "." or ".."))
                {
                    faults.Add($"{diff}: {name} has the unsafe path \"{path}\"");
                    continue;
                }
                string file = tree.Resource(path);
                if (!File.Exists(file))
                {
                    faults.Add($"{file}: missing (listed as {name} in {Path.GetFileName(diff)})");
                    continue;
                }
                var bytes = File.ReadAllBytes(file);
                if (bytes.Length != size)
                {
                    faults.Add($"{file}: {bytes.Length} bytes, listed as {size}");
                }
                string actual = BundleBuilder.Md5(bytes);
                if (actual != md5)
                {
                    faults.Add($"{file}: MD5 {actual}, listed as {md5}");
                }
                if ((name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".rar", StringComparison.OrdinalIgnoreCase)) && !CombinedIsSound(bytes))
                {
                    faults.Add($"{file}: not a readable combined file");
                }
            }
        }
    }

    private static bool CombinedIsSound(byte[] bytes)
    {
        var reader = new ResFileCombo(bytes);
        try
        {
            reader.stream!.Position = 0;
            while (reader.stream.Position < reader.stream.Length)
            {
                if (ReleasePublisher.RefuseName(reader.ReadString()) is not null)
                {
                    return false;
                }
                reader.ReadABBytes();
            }
            return bytes.Length > 0;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            return false;
        }
    }
}
