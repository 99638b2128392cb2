using System.Globalization;
using System.Text;
using System.Text.Json;
using StbImageWriteSharp;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;

namespace Tessera.Tools.Bundles;

/// <summary>Writes every entry of a bundle back out as a readable file, with a "bundle.json" manifest that builds it again.</summary>
public static class BundleExtractor
{
    /// <summary>Extracts <paramref name="bundle"/> into <paramref name="outputFolder"/>; gives the files written.</summary>
    /// <remarks>Entry names are plain names (the reader refuses any other), so every file lands directly in the folder.</remarks>
    public static IReadOnlyList<string> Extract(Bundle bundle, string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        var manifest = new BundleManifest();
        var written = new List<string>();
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { BundleBuilder.FolderManifestName };
        foreach (var entry in bundle.Entries)
        {
            var bytes = bundle.ReadEntryBytes(entry);
            var item = new BundleManifestObject { Name = entry.Name, Dependencies = entry.Dependencies.ToList() };
            (string extension, byte[] content) = entry.Type switch
            {
                BundleEntryType.Texture => Texture(bundle, entry, bytes, item),
                BundleEntryType.Mesh => (".obj", ObjText((MeshData)bundle.LoadAsset(entry.Name)!)),
                BundleEntryType.AudioClip => (((AudioFileFormat)bytes[0]) == AudioFileFormat.Ogg ? ".ogg" : ".wav", BundlePayloads.AudioFileBytes(bytes)),
                BundleEntryType.Material => (".material.json", bytes),
                BundleEntryType.AnimationClip => (".anim.json", bytes),
                BundleEntryType.Template => (".template.json", bytes),
                BundleEntryType.Text => (".txt", bytes),
                BundleEntryType.UiPackage => (".uipackage", bytes),
                BundleEntryType.SkeletonData => (".skeleton", bytes),
                _ => (".bin", bytes),
            };
            item.Type = TypeName(entry.Type);
            var fileName = entry.Name + extension;
            for (int n = 2; !used.Add(fileName); n++)
            {
                fileName = $"{entry.Name}.{n}{extension}";
            }
            item.Source = fileName;
            var path = Path.Combine(outputFolder, fileName);
            AtomicFile.WriteAllBytes(path, content);
            written.Add(path);
            manifest.Objects.Add(item);
        }
        var manifestPath = Path.Combine(outputFolder, BundleBuilder.FolderManifestName);
        var options = new JsonSerializerOptions(BundlePayloads.JsonOptions) { WriteIndented = true };
        AtomicFile.WriteAllBytes(manifestPath, JsonSerializer.SerializeToUtf8Bytes(manifest, options));
        written.Add(manifestPath);
        return written;
    }

    public static string TypeName(BundleEntryType type) => type switch
    {
        BundleEntryType.AudioClip => "audio",
        BundleEntryType.AnimationClip => "animation",
        BundleEntryType.SkeletonData => "skeleton",
        _ => type.ToString().ToLowerInvariant(),
    };

    private static (string, byte[]) Texture(Bundle bundle, BundleEntryInfo entry, byte[] bytes, BundleManifestObject item)
    {
        var png = BundlePayloads.TexturePngBytes(bytes);
        if (png is not null)
        {
            return (".png", png);
        }
        item.Encoding = "raw";
        var image = (ImageData)bundle.LoadAsset(entry.Name)!;
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return (".png", stream.ToArray());
    }

    private static byte[] ObjText(MeshData mesh)
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        foreach (var p in mesh.Positions)
        {
            text.Append(c, $"v {p.X:R} {p.Y:R} {p.Z:R}\n");
        }
        foreach (var t in mesh.Uvs)
        {
            text.Append(c, $"vt {t.X:R} {t.Y:R}\n");
        }
        foreach (var n in mesh.Normals)
        {
            text.Append(c, $"vn {n.X:R} {n.Y:R} {n.Z:R}\n");
        }
        bool uv = mesh.Uvs.Length > 0, normal = mesh.Normals.Length > 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            text.Append('f');
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.Indices[i + k] + 1;
                text.Append(' ').Append(v);
                if (uv || normal)
                {
                    text.Append('/').Append(uv ? v.ToString(c) : "");
                }
                if (normal)
                {
                    text.Append('/').Append(v);
                }
            }
            text.Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
