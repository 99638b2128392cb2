using System.Globalization;

namespace Tessera.Tools.Release;

/// <summary>The paths of a release tree on the CDN (see docs/cdn-tree.md).</summary>
public sealed class CdnTree(string root, string platform = "android")
{
    public string Root { get; } = Path.GetFullPath(root);

    public string Platform { get; } = platform;

    public string VersionDocument => Path.Combine(Root, "serverList", "version");

    public string ServerList => Path.Combine(Root, "serverList", "ServerList.json_" + Platform);

    public string DiffList(long from, long to) => Path.Combine(Root, "versionDiff", string.Create(CultureInfo.InvariantCulture, $"diff_{Platform}_{from}_{to}.json"));

    public string ResourcesFolder => Path.Combine(Root, "resources", Platform);

    /// <summary>A file's place: its MD5, then its name, so a path never changes its content.</summary>
    public static string ResourcePath(string md5, string name) => md5 + "/" + name;

    public string Resource(string path) => Path.Combine(ResourcesFolder, path.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Where the tool keeps each release's file list, for the difference lists of later releases.</summary>
    public string ReleasesFolder => Path.Combine(Root, "releases");

    public string Manifest(long release) => Path.Combine(ReleasesFolder, release.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>Every signed document of the tree.</summary>
    public IEnumerable<string> Documents()
    {
        foreach (var folder in new[] { Path.Combine(Root, "serverList"), Path.Combine(Root, "versionDiff") })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (var file in Directory.GetFiles(folder).Where(f => !f.EndsWith(Runtime.Update.UpdateSignature.SignatureSuffix, StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal))
            {
                yield return file;
            }
        }
    }
}
