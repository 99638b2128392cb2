using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Package;
using Tessera.Engine.Hosting;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Client;

/// <summary>At boot, opens every bundle of the storage roots (the update root's copy first) with its dependencies, lists
/// what it holds from its table, and closes it again.</summary>
/// <remarks>Nothing is decoded: the listing costs the tables only, however large the entries. A broken bundle is logged
/// with its file and cause and the boot goes on; an update-root copy that cannot be opened gives way to the package's
/// copy. The resource registries open bundles for real later.</remarks>
public static class PackageContentReport
{
    public static void Run(GameHost host)
    {
        Debugger.Log($"storage roots: update {IOTools.updateResBasePath}, package {IOTools.packageResBasePath}");
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var inPackage = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var package = PackageRoot.Open(IOTools.packageResBasePath);
            inPackage.UnionWith(package.ListFiles().Where(IsBundle));
            names.UnionWith(inPackage);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debugger.LogError($"cannot list the package root {IOTools.packageResBasePath}: {ex.Message}");
        }
        if (Directory.Exists(IOTools.updateResBasePath))
        {
            names.UnionWith(Directory.GetFiles(IOTools.updateResBasePath).Select(Path.GetFileName).OfType<string>().Where(IsBundle));
        }
        if (names.Count == 0)
        {
            Debugger.LogWarning("no bundles in the update root or the package root");
            return;
        }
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
