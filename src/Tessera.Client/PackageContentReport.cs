using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Content.Package;
using Tessera.Engine.Hosting;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Client;

/// <summary>At boot, opens every bundle of the storage roots (the update root's copy first) with its dependencies, logs what it holds, and closes it again.</summary>
/// <remarks>A broken bundle is logged with its file and cause and the boot goes on; the resource registries open bundles for real later.</remarks>
public static class PackageContentReport
{
    public static void Run(GameHost host)
    {
        Debugger.Log($"storage roots: update {IOTools.updateResBasePath}, package {IOTools.packageResBasePath}");
        var names = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var package = PackageRoot.Open(IOTools.packageResBasePath);
            names.UnionWith(package.ListFiles().Where(IsBundle));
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
        foreach (var name in names)
        {
            if (bundles.Find(name) is not null)
            {
                continue;
            }
            try
            {
                bundles.LoadWithDependencies(name, Resolve);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
            {
                Debugger.LogError($"bundle {name} cannot be opened: {ex.Message}");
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
                try
                {
                    Debugger.Log($"  {Describe(bundle.LoadEntry(entry))}");
                }
                catch (BundleFormatException ex)
                {
                    Debugger.LogError($"  {ex.Message}");
                }
            }
        }
        // Only what this report opened is closed again; bundles someone else holds stay open.
        foreach (var bundle in opened)
        {
            bundle.Unload(true);
        }
    }

    // Update root first, then the package root: the rule every bundle reader of the client follows.
    private static string? Resolve(string name) =>
        IOTools.IsResInUpdateDir(name, "", true) ? IOTools.getUpdateResPath(name, "") : IOTools.GetPackageResPath(name);

    private static bool IsBundle(string name) => name.EndsWith(IOTools.abSuffix, StringComparison.Ordinal) && !name.Contains('/');

    private static string Describe(ContentObject obj) => obj switch
    {
        ImageData image => $"texture {image.Name}: {image.Width}x{image.Height}",
        MeshData mesh => $"mesh {mesh.Name}: {mesh.Positions.Length} vertices, {mesh.Indices.Length / 3} triangles",
        AudioClipData clip => $"audio clip {clip.Name}: {clip.Format}, {clip.Length:0.000} s, {clip.Channels} channel(s) at {clip.SampleRate} Hz",
        MaterialData material => $"material {material.Name}: {material.Shader}, textures {string.Join(", ", material.Textures.Select(t => t.Key + "=" + t.Value))}",
        AnimationClipData clip => $"animation clip {clip.Name}: {clip.Length:0.###} s, {clip.Curves.Count} curves",
        SceneObjectTemplate template => $"template {template.Name}: {template.DescendantsAndSelf().Count()} objects",
        TextData text => $"data {text.Name}: {text.Bytes.Length} bytes",
        _ => obj.Name,
    };
}
