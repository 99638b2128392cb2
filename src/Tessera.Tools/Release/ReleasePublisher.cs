using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessera.Engine.Platform;
using Tessera.Runtime.Update;
using Tessera.Tools.Bundles;

namespace Tessera.Tools.Release;

/// <summary>Writes and re-signs releases of a CDN tree.</summary>
/// <remarks>
/// Everything is checked before the first write, so a refused release leaves the tree as it was. Then the files go
/// first, the difference lists and the server list next and the version document last, each written atomically
/// with its signature before it: a client sees the new release only once all it needs is there.
/// </remarks>
public sealed partial class ReleasePublisher(TimeProvider time, Action<string> log)
{
    /// <summary>Publishes release <see cref="ReleaseOptions.ResVersion"/> holding <paramref name="inputs"/> (files, or folders whose files are taken).</summary>
    /// <exception cref="InvalidDataException">A refused input; the message says which and why.</exception>
    public void Publish(IReadOnlyList<string> inputs, string cdn, ReleaseOptions options)
    {
        var tree = new CdnTree(cdn, options.Platform);
        if (options.ResVersion < 1)
        {
            throw new InvalidDataException($"--res-version {options.ResVersion}: a release number is 1 or more");
        }
        if (!AppVersionPattern().IsMatch(options.AppVersion))
        {
            throw new InvalidDataException($"--app-version \"{options.AppVersion}\": expected X.Y.Z (digits)");
        }
        string keyPath = Path.GetFullPath(options.KeyFile);
        if (IsInside(keyPath, tree.Root))
        {
            throw new InvalidDataException($"{keyPath}: the private key lies inside the CDN tree {tree.Root}; keep it elsewhere");
        }
        using var key = ReleaseKeys.LoadPrivate(keyPath);
        var files = CollectFiles(inputs, keyPath);
        var earlier = ReadManifests(tree);
        long newest = earlier.Count == 0 ? 0 : earlier.Max(m => m.Release);
        if (options.ResVersion <= newest)
        {
            throw new InvalidDataException($"--res-version {options.ResVersion}: the tree already holds release {newest}; a new release must be above it");
        }

        var release = files.Select(f => new ReleaseFile(Path.GetFileName(f), Md5(f), new FileInfo(f).Length, "")).ToList();
        release = release.Select(f => f with { Path = CdnTree.ResourcePath(f.Md5, f.Name) }).OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
        var sources = files.ToDictionary(f => Path.GetFileName(f), f => f, StringComparer.Ordinal);
        var expires = time.GetUtcNow() + options.ValidFor;
        var stamp = PackZipTool.GetTimeStamp();

        // Files first.
        foreach (var file in release)
        {
            string target = tree.Resource(file.Path);
            if (!File.Exists(target))
            {
                AtomicFile.WriteAllBytes(target, File.ReadAllBytes(sources[file.Name]));
                log($"file {file.Name} ({file.Size} bytes) -> resources/{tree.Platform}/{file.Path}");
            }
        }
        var diffs = new List<(long From, byte[] Document)>();
        foreach (var previous in earlier.OrderBy(m => m.Release))
        {
            var old = previous.Files.ToDictionary(f => f.Name, f => f.Md5, StringComparer.Ordinal);
            var changed = release.Where(f => !old.TryGetValue(f.Name, out var md5) || md5 != f.Md5).ToList();
            var small = changed.Where(f => f.Size <= options.CombineBytes).ToList();
            var list = changed.Except(small).ToList();
            if (small.Count >= 2)
            {
                var combo = new ResFileCombo(null);
                foreach (var file in small)
                {
                    combo.WriteString(file.Name);
                    combo.WriteBytes(File.ReadAllBytes(sources[file.Name]));
                }
                var bytes = combo.ToBytes();
                string name = "a_" + stamp + ".zip";
                string md5 = BundleBuilder.Md5(bytes);
                var combined = new ReleaseFile(name, md5, bytes.Length, CdnTree.ResourcePath(md5, name));
                AtomicFile.WriteAllBytes(tree.Resource(combined.Path), bytes);
                log($"combined {small.Count} files for {previous.Release} -> {options.ResVersion} into {name} ({bytes.Length} bytes)");
                list.Add(combined);
            }
            else
            {
                list.AddRange(small);
            }
            diffs.Add((previous.Release, DiffDocument(list.OrderBy(f => f.Name, StringComparer.Ordinal))));
        }
        AtomicFile.WriteAllText(tree.Manifest(options.ResVersion), new ReleaseManifest(options.ResVersion, release).ToJson());

        foreach (var (from, document) in diffs)
        {
            WriteSigned(key, tree.DiffList(from, options.ResVersion), options.ResVersion, expires, document);
        }
        WriteSigned(key, tree.ServerList, options.ResVersion, expires, ServerListDocument(options));
        WriteSigned(key, tree.VersionDocument, options.ResVersion, expires, Encoding.ASCII.GetBytes(options.ResVersion.ToString(CultureInfo.InvariantCulture)));
        log($"published release {options.ResVersion} ({release.Count} files, {diffs.Count} difference lists) into {tree.Root}; signatures expire {UpdateSignature.SignedLine.FormatTime(expires)}");
    }

    /// <summary>Signs every document again with a fresh expiry; each must still carry a signature of this key.</summary>
    public void Resign(string cdn, string keyFile, TimeSpan validFor, string platform = "android")
    {
        var tree = new CdnTree(cdn, platform);
        using var key = ReleaseKeys.LoadPrivate(keyFile);
        using var publicKey = ECDsa.Create();
        publicKey.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        var anyTime = new UpdateSignature(publicKey, new FixedTime(DateTimeOffset.MinValue));
        var plan = new List<(string Path, byte[] Document, long Release)>();
        foreach (var document in tree.Documents())
        {
            var bytes = File.ReadAllBytes(document);
            string sigPath = document + UpdateSignature.SignatureSuffix;
            if (!File.Exists(sigPath))
            {
                throw new InvalidDataException($"{sigPath}: missing; resign only renews signatures this key made");
            }
            var failure = anyTime.Check(Path.GetFileName(document), bytes, File.ReadAllBytes(sigPath), 0, out var line);
            if (failure is not null)
            {
                throw new InvalidDataException(Path.Combine(Path.GetDirectoryName(document)!, failure));
            }
            plan.Add((document, bytes, line!.Release));
        }
        if (plan.Count == 0)
        {
            throw new InvalidDataException($"{tree.Root}: no signed documents to renew");
        }
        var expires = time.GetUtcNow() + validFor;
        foreach (var (path, document, release) in plan)
        {
            AtomicFile.WriteAllText(path + UpdateSignature.SignatureSuffix, UpdateSignature.Sign(key, Path.GetFileName(path), release, expires, document));
        }
        log($"renewed {plan.Count} signatures in {tree.Root}; they expire {UpdateSignature.SignedLine.FormatTime(expires)}");
    }

    /// <summary>A name that may stand directly in the update root: no separator, no "..", no control character, not "resversion".</summary>
    public static string? RefuseName(string name)
    {
        if (name.Length == 0 || name is "." or "..")
        {
            return "is not a file name";
        }
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            return "holds a path separator or \"..\"";
        }
        if (name.Any(char.IsControl))
        {
            return "holds a control character";
        }
        if (string.Equals(name, "resversion", StringComparison.OrdinalIgnoreCase))
        {
            return "is the update root's own version file";
        }
        return null;
    }

    private static List<string> CollectFiles(IReadOnlyList<string> inputs, string keyPath)
    {
        var files = new List<string>();
        foreach (var input in inputs)
        {
            string full = Path.GetFullPath(input);
            if (Directory.Exists(full))
            {
                files.AddRange(Directory.GetFiles(full).Order(StringComparer.Ordinal));
            }
            else if (File.Exists(full))
            {
                files.Add(full);
            }
            else
            {
                throw new InvalidDataException($"{input}: no such file or folder");
            }
        }
        if (files.Count == 0)
        {
            throw new InvalidDataException("the release holds no files");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            if (RefuseName(name) is { } why)
            {
                throw new InvalidDataException($"{file}: the name \"{Escape(name)}\" {why}; update-root files are plain names");
            }
            if (!seen.Add(name))
            {
                throw new InvalidDataException($"{file}: a second file named \"{name}\"");
            }
            if (string.Equals(file, keyPath, StringComparison.Ordinal) || string.Equals(name, ReleaseKeys.PrivateFileName, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"{file}: the private key is never part of a release");
            }
        }
        return files;
    }

    private static List<ReleaseManifest> ReadManifests(CdnTree tree)
    {
        if (!Directory.Exists(tree.ReleasesFolder))
        {
            return [];
        }
        return Directory.GetFiles(tree.ReleasesFolder, "*.json").Select(ReleaseManifest.Read).ToList();
    }

    private void WriteSigned(ECDsa key, string path, long release, DateTimeOffset expires, byte[] document)
    {
        AtomicFile.WriteAllText(path + UpdateSignature.SignatureSuffix, UpdateSignature.Sign(key, Path.GetFileName(path), release, expires, document));
        AtomicFile.WriteAllBytes(path, document);
        log($"signed {Path.GetFileName(path)}");
    }

    private static byte[] DiffDocument(IEnumerable<ReleaseFile> files)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("list");
            foreach (var file in files)
            {
                json.WriteStartObject();
                json.WriteString("name", file.Name);
                json.WriteString("md5", file.Md5);
                json.WriteNumber("size", file.Size);
                json.WriteString("path", file.Path);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static byte[] ServerListDocument(ReleaseOptions options)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("AppVersion", options.AppVersion);
            json.WriteString("ResVersion", options.ResVersion.ToString(CultureInfo.InvariantCulture));
            if (options.TestVersion is null)
            {
                json.WriteNull("TestVersion");
            }
            else
            {
                json.WriteString("TestVersion", options.TestVersion);
            }
            json.WriteString("IsPassed", options.IsPassed ? "True" : "False");
            json.WriteString("ReInstallUrl", options.ReInstallUrl);
            json.WriteString("AuthServerUrl", options.AuthServerUrl);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static string Md5(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private static bool IsInside(string path, string root) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string Escape(string name) => string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    [GeneratedRegex(@"^\d+\.\d+\.\d+$")]
    private static partial Regex AppVersionPattern();

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
