using System.Globalization;
using System.Text;
using System.Text.Json;
using StbImageWriteSharp;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;

namespace Tessera.Tools.Bundles;

/// <summary>Writes every entry of a bundle back out as a readable file, with a "bundle.json" manifest that builds it again.</summary>
/// <remarks>Entries that need no decoding are streamed from the bundle file, so their size costs no memory. Everything
/// is written into a staging folder beside the output first and moved into place only when all of it succeeded, so a
/// failure leaves neither partial output nor temporary files. Every error names the bundle file.</remarks>
public static class BundleExtractor
{
    // File names stay well under the usual 255-byte limit, leaving room for the staging copies' suffixes.
    private const int MaxFileNameBytes = 200;

    /// <summary>Extracts <paramref name="bundle"/> into <paramref name="outputFolder"/>; gives the files written.</summary>
    /// <remarks>Entry names are plain names (the reader refuses any other), so every file lands directly in the folder;
    /// a name too long for a file name is shortened and made unique with a hash (the manifest keeps the real name).</remarks>
    /// <exception cref="BundleFormatException">An entry cannot be extracted; the message names the bundle and the entry.</exception>
    /// <exception cref="IOException">The output cannot be written; the message names the bundle.</exception>
    public static IReadOnlyList<string> Extract(Bundle bundle, string outputFolder)
    {
        outputFolder = Path.GetFullPath(outputFolder);
        var parent = Path.GetDirectoryName(outputFolder.TrimEnd(Path.DirectorySeparatorChar)) ?? outputFolder;
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, $".{Path.GetFileName(outputFolder.TrimEnd(Path.DirectorySeparatorChar))}.extract-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            var names = WriteAll(bundle, staging);
            return Publish(staging, outputFolder, names);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            TryDelete(staging);
            if (ex is BundleFormatException)
            {
                throw;
            }
            throw new IOException($"{bundle.Path}: cannot extract into {outputFolder}: {ex.Message}", ex);
        }
    }

    private static List<string> WriteAll(Bundle bundle, string folder)
    {
        var manifest = new BundleManifest();
        var names = new List<string>();
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { BundleBuilder.FolderManifestName };
        foreach (var entry in bundle.Entries)
        {
            var item = new BundleManifestObject { Name = entry.Name, Dependencies = entry.Dependencies.ToList(), Type = TypeName(entry.Type) };
            try
            {
                string extension = Extension(bundle, entry);
                var fileName = UniqueFileName(entry.Name, extension, used);
                using (var file = new FileStream(Path.Combine(folder, fileName), FileMode.CreateNew, FileAccess.Write))
                {
                    WriteEntry(bundle, entry, item, file);
                }
                item.Source = fileName;
                names.Add(fileName);
            }
            catch (InvalidDataException ex)
            {
                throw new BundleFormatException(bundle.Path, $"entry \"{Shorten(entry.Name)}\" cannot be extracted: {ex.Message}", ex);
            }
            manifest.Objects.Add(item);
        }
        var options = new JsonSerializerOptions(BundlePayloads.JsonOptions) { WriteIndented = true };
        File.WriteAllBytes(Path.Combine(folder, BundleBuilder.FolderManifestName), JsonSerializer.SerializeToUtf8Bytes(manifest, options));
        names.Add(BundleBuilder.FolderManifestName);
        return names;
    }

    private static string Extension(Bundle bundle, BundleEntryInfo entry) => entry.Type switch
    {
        BundleEntryType.Texture => ".png",
        BundleEntryType.Mesh => ".obj",
        BundleEntryType.AudioClip => AudioExtension(bundle, entry),
        BundleEntryType.Material => ".material.json",
        BundleEntryType.AnimationClip => ".anim.json",
        BundleEntryType.Template => ".template.json",
        BundleEntryType.Text => ".txt",
        BundleEntryType.UiPackage => ".uipackage",
        BundleEntryType.SkeletonData => ".skeleton",
        BundleEntryType.VideoClip => ".video",
        _ => ".bin",
    };

    private static string AudioExtension(Bundle bundle, BundleEntryInfo entry)
    {
        var prefix = bundle.ReadEntryPrefix(entry, 4);
        if (prefix.Length < 4)
        {
            throw new InvalidDataException($"an audio entry of {entry.Length} bytes is shorter than its 4-byte prefix");
        }
        return (AudioFileFormat)prefix[0] == AudioFileFormat.Ogg ? ".ogg" : ".wav";
    }

    private static void WriteEntry(Bundle bundle, BundleEntryInfo entry, BundleManifestObject item, Stream file)
    {
        switch (entry.Type)
        {
            case BundleEntryType.Texture:
                var prefix = bundle.ReadEntryPrefix(entry, 4);
                if (BundlePayloads.TexturePngBytes(prefix) is not null)
                {
                    bundle.CopyEntryTo(entry, file, skip: 4);
                    return;
                }
                item.Encoding = "raw";
                var image = (ImageData)bundle.LoadAsset(entry.Name)!;
                new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, file);
                return;
            case BundleEntryType.Mesh:
                file.Write(ObjText((MeshData)bundle.LoadAsset(entry.Name)!));
                return;
            case BundleEntryType.AudioClip:
                bundle.CopyEntryTo(entry, file, skip: 4);
                return;
            case BundleEntryType.VideoClip:
                // The container file as it was given; a clip larger than the default limit keeps its own limit.
                var clip = (Tessera.Engine.Video.VideoClip)bundle.LoadAsset(entry.Name)!;
                if (Math.Max(clip.Width, clip.Height) > VideoSource.DefaultMaxSide)
                {
                    item.MaxSide = Math.Max(clip.Width, clip.Height);
                }
                file.Write(clip.FileBytes);
                return;
            default:
                bundle.CopyEntryTo(entry, file);
                return;
        }
    }

    // Into place: a new output folder is the staging folder renamed; into an existing one each file is moved over.
    private static List<string> Publish(string staging, string outputFolder, List<string> names)
    {
        if (!Directory.Exists(outputFolder))
        {
            Directory.Move(staging, outputFolder);
        }
        else
        {
            foreach (var name in names)
            {
                File.Move(Path.Combine(staging, name), Path.Combine(outputFolder, name), overwrite: true);
            }
            Directory.Delete(staging);
        }
        return names.Select(n => Path.Combine(outputFolder, n)).ToList();
    }

    private static string UniqueFileName(string entryName, string extension, HashSet<string> used)
    {
        var stem = entryName;
        if (Encoding.UTF8.GetByteCount(stem + extension) > MaxFileNameBytes)
        {
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(entryName)))[..12];
            stem = Shorten(entryName, 120) + "~" + hash;
        }
        var fileName = stem + extension;
        for (int n = 2; !used.Add(fileName); n++)
        {
            fileName = $"{stem}.{n}{extension}";
        }
        return fileName;
    }

    // The first characters of a long name, cut at a whole character.
    private static string Shorten(string name, int maxBytes = 120)
    {
        if (Encoding.UTF8.GetByteCount(name) <= maxBytes)
        {
            return name;
        }
        var cut = new StringBuilder();
        int bytes = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            bytes += rune.Utf8SequenceLength;
            if (bytes > maxBytes)
            {
                break;
            }
            cut.Append(rune.ToString());
        }
        return cut.ToString();
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the staging folder is hidden; a later run does not depend on it being gone
        }
    }

    public static string TypeName(BundleEntryType type) => type switch
    {
        BundleEntryType.AudioClip => "audio",
        BundleEntryType.AnimationClip => "animation",
        BundleEntryType.SkeletonData => "skeleton",
        BundleEntryType.VideoClip => "video",
        _ => type.ToString().ToLowerInvariant(),
    };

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
