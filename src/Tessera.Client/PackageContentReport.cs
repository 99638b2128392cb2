using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Package;
using Tessera.Engine.Hosting;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Client;

/// <summary>At boot, lists the bundles of the storage roots: for each, the root it will be read from (the update root's
/// copy first) and its size. With the detailed report each bundle is also opened with its dependencies, its table listed
/// and closed again.</summary>
/// <remarks>The list reads directory entries only, so it costs the same however much content there is; the detailed
/// report reads every bundle's table (never the entries' data). There, a broken bundle is logged with its file and cause
/// and the boot goes on; an update-root copy that cannot be opened gives way to the package's copy. The resource
/// registries open bundles for real later.</remarks>
public static class PackageContentReport
{
    public static void Run(GameHost host, bool detailed = false)
    {
        Debugger.Log($"storage roots: update {IOTools.updateResBasePath}, package {IOTools.packageResBasePath}");
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var inPackage = new HashSet<string>(StringComparer.Ordinal);
        var packageLengths = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            using var package = PackageRoot.Open(IOTools.packageResBasePath);
            inPackage.UnionWith(package.ListFiles().Where(IsBundle));
            names.UnionWith(inPackage);
            if (!detailed)
            {
                foreach (var name in inPackage)
                {
                    packageLengths[name] = package.GetLength(name);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debugger.LogError($"cannot list the package root {IOTools.packageResBasePath}: {ex.Message}");
        }
        var inUpdate = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(IOTools.updateResBasePath))
        {
            inUpdate.UnionWith(Directory.GetFiles(IOTools.updateResBasePath).Select(Path.GetFileName).OfType<string>().Where(IsBundle));
            names.UnionWith(inUpdate);
        }
        if (names.Count == 0)
        {
            Debugger.LogWarning("no bundles in the update root or the package root");
            return;
        }
        if (detailed)
        {
            ListTables(host, names, inPackage);
            return;
        }
        foreach (var name in names)
        {
            if (inUpdate.Contains(name))
            {
                var path = Path.Combine(IOTools.updateResBasePath, name);
                Debugger.Log($"bundle {name} from the update root ({path}): {Length(path)} bytes");
            }
            else
            {
                Debugger.Log($"bundle {name} from the package root ({IOTools.GetPackageResPath(name)}): {packageLengths.GetValueOrDefault(name)} bytes");
            }
        }
        Debugger.Log($"{names.Count} bundles: {inUpdate.Count} in the update root, {names.Count - inUpdate.Count} from the package root only");
    }

    private static long Length(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void ListTables(GameHost host, SortedSet<string> names, HashSet<string> inPackage)
    {
        var bundles = host.Bundles;
        var alreadyOpen = bundles.Loaded.ToHashSet();
        var packageCopy = new HashSet<string>(StringComparer.Ordinal);
        string? Resolve(string name) => packageCopy.Contains(name) ? IOTools.GetPackageResPath(name) : ResolveUpdateFirst(name);
        foreach (var name in names)
        {
            while (bundles.Find(name) is null)
            {
                try
                {
                    bundles.LoadWithDependencies(name, Resolve);
                }
                catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
                {
                    Debugger.LogError($"bundle {name} cannot be opened: {ex.Message}");
                    // The bundle that failed (the root or the dependency at the end of the chain): when it was the
                    // update root's copy and the package has one, try again with that.
                    var failed = ex is BundleDependencyException dependency ? dependency.Chain[^1] : name;
                    if (!packageCopy.Contains(failed) && IOTools.IsResInUpdateDir(failed, "", true) && inPackage.Contains(failed))
                    {
                        packageCopy.Add(failed);
                        Debugger.LogWarning($"bundle {failed}: the update root's copy was refused; using the package's copy {IOTools.GetPackageResPath(failed)}");
                        continue;
                    }
                    break;
                }
            }
        }
        var opened = bundles.Loaded.Where(b => !alreadyOpen.Contains(b)).OrderBy(b => b.Name, StringComparer.Ordinal).ToArray();
        foreach (var bundle in opened)
        {
            var from = bundle.Path.StartsWith(IOTools.updateResBasePath, StringComparison.Ordinal) ? "the update root" : "the package root";
            var needs = bundle.Dependencies.Count == 0 ? "" : $", needs {string.Join(", ", bundle.Dependencies)}";
            Debugger.Log($"bundle {bundle.Name} from {from} ({bundle.Path}): {bundle.Entries.Count} entries{needs}");
            foreach (var entry in bundle.Entries)
            {
                var uses = entry.Dependencies.Count == 0 ? "" : $", uses {string.Join(", ", entry.Dependencies)}";
                Debugger.Log($"  {TypeName(entry.Type)} {entry.Name}: {entry.Length} bytes{uses}");
            }
        }
        // Only what this report opened is closed again; bundles someone else holds stay open.
        foreach (var bundle in opened)
        {
            bundle.Unload(true);
        }
    }

    // Update root first, then the package root: the rule every bundle reader of the client follows.
    private static string? ResolveUpdateFirst(string name) =>
        IOTools.IsResInUpdateDir(name, "", true) ? IOTools.getUpdateResPath(name, "") : IOTools.GetPackageResPath(name);

    private static bool IsBundle(string name) => name.EndsWith(IOTools.abSuffix, StringComparison.Ordinal) && !name.Contains('/');

    private static string TypeName(BundleEntryType type) => type switch
    {
        BundleEntryType.AudioClip => "audio clip",
        BundleEntryType.AnimationClip => "animation clip",
        BundleEntryType.SkeletonData => "skeleton",
        BundleEntryType.UiPackage => "UI package",
        BundleEntryType.Template => "template",
        _ => type.ToString().ToLowerInvariant(),
    };
}
