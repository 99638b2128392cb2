using System.Security.Cryptography;
using System.Text.Json;
using StbImageSharp;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;

namespace Tessera.Tools.Bundles;

/// <summary>Builds bundles from readable sources: one manifest gives one bundle file with the 217-byte head.</summary>
/// <remarks>
/// A manifest is "bundle.json" in a source folder, or any "NAME.bundle.json", which builds "NAME.aab". Output
/// depends only on the manifest and the source bytes (entries in manifest order, no times or paths stored), so the
/// same sources always give byte-identical bundles and the same MD5.
/// </remarks>
public static class BundleBuilder
{
    public const string ManifestSuffix = ".bundle.json";
    public const string FolderManifestName = "bundle.json";

    /// <summary>Reads a manifest and its sources into a writer.</summary>
    public static BundleWriter Load(string manifestPath)
    {
        var manifest = ReadManifest(manifestPath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(manifestPath))!;
        var writer = new BundleWriter();
        for (int i = 0; i < manifest.Objects.Count; i++)
        {
            var item = manifest.Objects[i];
            string what = $"object {i} (\"{item.Name}\")";
            // A sound bank is one object in the manifest and several entries in the bundle.
            var entries = item.Type.Equals("soundbank", StringComparison.OrdinalIgnoreCase)
                ? SoundBankEntries(item, folder, manifestPath, what)
                : item.Type.Equals("skeleton", StringComparison.OrdinalIgnoreCase)
                    ? SkeletonEntries(item, folder, manifestPath, what)
                    : [(item.Name, Encode(item, folder, manifestPath, what))];
            foreach (var (entryName, (type, payload)) in entries)
            {
                try
                {
                    writer.Add(entryName, type, payload, manifest.Dependencies.Concat(item.Dependencies));
                }
                catch (ArgumentException ex)
                {
                    throw new BundleSourceException(manifestPath, $"{what}: {ex.Message}", ex);
                }
            }
        }
        return writer;
    }

    /// <summary>Builds one manifest into <paramref name="outputFile"/> (written atomically) and gives its bytes.</summary>
    public static byte[] BuildFile(string manifestPath, string outputFile)
    {
        var bytes = Load(manifestPath).ToFile();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputFile))!);
        Tessera.Engine.Platform.AtomicFile.WriteAllBytes(outputFile, bytes);
        return bytes;
    }

    /// <summary>Every manifest under <paramref name="sourceFolder"/> with the bundle file it builds, sorted by output name.</summary>
    /// <exception cref="BundleSourceException">Two manifests would build the same bundle name.</exception>
    public static IReadOnlyList<(string Manifest, string BundleName)> FindManifests(string sourceFolder)
    {
        var found = Directory.EnumerateFiles(sourceFolder, "*" + ManifestSuffix, SearchOption.AllDirectories)
            .Select(m => (Manifest: m, BundleName: Path.GetFileName(m)[..^ManifestSuffix.Length] + BundleFormat.Suffix))
            .OrderBy(m => m.BundleName, StringComparer.Ordinal)
            .ToList();
        for (int i = 1; i < found.Count; i++)
        {
            if (found[i].BundleName == found[i - 1].BundleName)
            {
                throw new BundleSourceException(found[i].Manifest, $"builds {found[i].BundleName}, as {found[i - 1].Manifest} does");
            }
        }
        return found;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static BundleManifest ReadManifest(string manifestPath)
    {
        byte[] text;
        try
        {
            text = File.ReadAllBytes(manifestPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleSourceException(manifestPath, ex.Message, ex);
        }
        try
        {
            return JsonSerializer.Deserialize<BundleManifest>(text, BundlePayloads.JsonOptions)
                ?? throw new BundleSourceException(manifestPath, "the manifest is JSON null");
        }
        catch (JsonException ex)
        {
            throw new BundleSourceException(manifestPath, $"not a valid manifest: {ex.Message}", ex);
        }
    }

    private static (BundleEntryType, byte[]) Encode(BundleManifestObject item, string folder, string manifestPath, string what)
    {
        string? source = item.Source is null ? null : Inside(folder, item.Source, manifestPath, what);
        try
        {
            switch (item.Type.ToLowerInvariant())
            {
                case "texture":
                    var image = Read(source, manifestPath, what);
                    CheckImage(image, source!, what);
                    if (item.Encoding is null or "png")
                    {
                        return (BundleEntryType.Texture, BundlePayloads.EncodeTexturePng(image));
                    }
                    if (item.Encoding == "raw")
                    {
                        var decoded = DecodeImage(image, source!, what);
                        return (BundleEntryType.Texture, BundlePayloads.EncodeTextureRaw(new ImageData(decoded.Width, decoded.Height, decoded.Data)));
                    }
                    throw new BundleSourceException(manifestPath, $"{what}: texture encoding \"{item.Encoding}\" is neither \"png\" nor \"raw\"");
                case "mesh":
                    var meshFile = Need(source, manifestPath, what);
                    var mesh = Path.GetExtension(meshFile).ToLowerInvariant() switch
                    {
                        ".obj" => ObjMeshReader.Read(meshFile),
                        ".gltf" or ".glb" => GltfMeshReader.Read(meshFile, item.Mesh),
                        var other => throw new BundleSourceException(meshFile, $"meshes are read from .obj, .gltf or .glb files, not {other}"),
                    };
                    return (BundleEntryType.Mesh, BundlePayloads.EncodeMesh(mesh));
                case "video":
                    return (BundleEntryType.VideoClip, VideoSource.Encode(Need(source, manifestPath, what), item.MaxSide ?? VideoSource.DefaultMaxSide, what));
                case "audio":
                    return (BundleEntryType.AudioClip, BundlePayloads.EncodeAudio(Read(source, manifestPath, what)));
                case "material":
                    return (BundleEntryType.Material, BundlePayloads.EncodeMaterial(Json<MaterialData>(item, source, manifestPath, what)));
                case "animation":
                    return (BundleEntryType.AnimationClip, BundlePayloads.EncodeAnimationClip(Json<AnimationClipData>(item, source, manifestPath, what)));
                case "template":
                    var template = Json<SceneObjectTemplate>(item, source, manifestPath, what);
                    template.Name = item.Name;
                    return (BundleEntryType.Template, BundlePayloads.EncodeTemplate(template));
                case "text":
                    return (BundleEntryType.Text, Read(source, manifestPath, what));
                case "binary":
                    return (BundleEntryType.Binary, Read(source, manifestPath, what));
                case "uipackage":
                    return (BundleEntryType.UiPackage, Read(source, manifestPath, what));
                default:
                    throw new BundleSourceException(manifestPath, $"{what}: unknown type \"{item.Type}\"");
            }
        }
        catch (InvalidDataException ex)
        {
            throw new BundleSourceException(source ?? manifestPath, $"{what}: {ex.Message}", ex);
        }
    }

    private static List<(string, (BundleEntryType, byte[]))> SoundBankEntries(BundleManifestObject item, string folder, string manifestPath, string what)
    {
        var manifestName = Path.GetFileName(manifestPath);
        if (manifestName.EndsWith(ManifestSuffix, StringComparison.Ordinal))
        {
            var bundleName = manifestName[..^ManifestSuffix.Length] + BundleFormat.Suffix;
            if (bundleName != SoundBankSource.BundleName(item.Name))
            {
                throw new BundleSourceException(manifestPath, $"{what}: a sound bank named {item.Name} is read from {SoundBankSource.BundleName(item.Name)}, so its manifest must be {SoundBankSource.BundleName(item.Name)[..^BundleFormat.Suffix.Length]}{ManifestSuffix}");
            }
        }
        return SoundBankSource.Encode(item, folder, manifestPath, what).Select(e => (e.Name, (e.Type, e.Payload))).ToList();
    }

    // A skeleton is its package entry, then a texture entry per atlas page named by the page's file. Without an atlas the
    // source is a package already (what bundle extract writes), checked the same way.
    private static List<(string, (BundleEntryType, byte[]))> SkeletonEntries(BundleManifestObject item, string folder, string manifestPath, string what)
    {
        string source = Need(item.Source is null ? null : Inside(folder, item.Source, manifestPath, what), manifestPath, what);
        byte[] payload;
        Skeleton.SkeletonData data;
        try
        {
            if (item.Atlas is null)
            {
                payload = Read(source, manifestPath, what);
                data = Skeleton.SkeletonPackage.Read(item.Name, payload);
                return [(item.Name, (BundleEntryType.SkeletonData, payload))];
            }
            string atlasFile = Inside(folder, item.Atlas, manifestPath, what);
            string json = System.Text.Encoding.UTF8.GetString(Read(source, manifestPath, what));
            string atlasText = System.Text.Encoding.UTF8.GetString(Read(atlasFile, manifestPath, what));
            data = Skeleton.SkeletonJson.Read(source, json, Skeleton.SkeletonAtlas.Parse(atlasFile, atlasText));
            payload = Skeleton.SkeletonPackage.Encode(json, atlasText);
            var entries = new List<(string, (BundleEntryType, byte[]))> { (item.Name, (BundleEntryType.SkeletonData, payload)) };
            foreach (var page in data.Atlas.Pages)
            {
                string pageFile = Inside(Path.GetDirectoryName(atlasFile)!, page.File, manifestPath, what);
                var image = Read(pageFile, manifestPath, what);
                CheckImage(image, pageFile, what);
                var decoded = DecodeImage(image, pageFile, what);
                if (decoded.Width != page.Width || decoded.Height != page.Height)
                {
                    throw new BundleSourceException(pageFile, $"{what}: the page is {decoded.Width}x{decoded.Height}; the atlas says {page.Width}x{page.Height}");
                }
                entries.Add((page.File, (BundleEntryType.Texture, BundlePayloads.EncodeTexturePng(image))));
            }
            return entries;
        }
        catch (Skeleton.SkeletonDataException ex)
        {
            throw new BundleSourceException(ex.File, $"{what}: {ex.JsonPath}: {ex.Cause}", ex);
        }
    }

    // The client refuses a texture beyond the limits, so the build does too, before anything is decoded.
    private static void CheckImage(byte[] image, string source, string what)
    {
        try
        {
            Engine.Graphics.ImageLimits.Default.CheckEncoded(image);
        }
        catch (InvalidDataException ex)
        {
            throw new BundleSourceException(source, $"{what}: {ex.Message}", ex);
        }
    }

    private static ImageResult DecodeImage(byte[] image, string source, string what)
    {
        CheckImage(image, source, what);
        try
        {
            return ImageResult.FromMemory(image, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports bad data with plain exceptions.
            throw new BundleSourceException(source, $"{what}: the image does not decode: {ex.Message}", ex);
        }
    }

    private static T Json<T>(BundleManifestObject item, string? source, string manifestPath, string what) where T : class
    {
        try
        {
            if (item.Inline is { } inline)
            {
                return inline.Deserialize<T>(BundlePayloads.JsonOptions) ?? throw new BundleSourceException(manifestPath, $"{what}: the inline definition is null");
            }
            return JsonSerializer.Deserialize<T>(Read(source, manifestPath, what), BundlePayloads.JsonOptions)
                ?? throw new BundleSourceException(source!, $"{what}: the file is JSON null");
        }
        catch (JsonException ex)
        {
            throw new BundleSourceException(source ?? manifestPath, $"{what}: not a valid {typeof(T).Name}: {ex.Message}", ex);
        }
    }

    // A manifest packs what lies beside it: a source path that climbs out of its folder (or is absolute elsewhere)
    // could pack any file of the machine into a bundle that is then shipped.
    private static string Inside(string folder, string source, string manifestPath, string what)
    {
        var full = Path.GetFullPath(Path.Combine(folder, source));
        var root = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new BundleSourceException(manifestPath, $"{what}: source '{source}' lies outside the manifest's folder {folder}");
        }
        return full;
    }

    private static string Need(string? source, string manifestPath, string what) =>
        source ?? throw new BundleSourceException(manifestPath, $"{what} names no source file");

    private static byte[] Read(string? source, string manifestPath, string what)
    {
        var file = Need(source, manifestPath, what);
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleSourceException(file, $"{what}: {ex.Message}", ex);
        }
    }
}
