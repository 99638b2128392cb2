using StbImageWriteSharp;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.UI.Authoring;

namespace Tessera.UI.Packages;

/// <summary>Package bundles: "fui_" + the lower-cased package name (+ "_etc" for GPUs without ASTC) + ".aab", holding the
/// description as a UI package entry "package" and the atlas pages as texture entries.</summary>
public static class UiPackageBundles
{
    /// <summary>The bundle file name for a package on a GPU with or without ASTC 5x5 support.</summary>
    public static string FileName(string packageName, bool supportsAstc) =>
        UiBuiltPackage.BundleName(packageName, etcVariant: !supportsAstc) + BundleFormat.Suffix;

    /// <summary>The bundle's entries for a built package.</summary>
    public static BundleWriter Write(UiBuiltPackage package)
    {
        var writer = new BundleWriter();
        writer.Add(UiPackageJson.DescriptionEntry, BundleEntryType.UiPackage, UiPackageJson.Write(package.Description));
        for (int i = 0; i < package.Atlases.Count; i++)
        {
            writer.Add(package.Description.Atlases[i].Entry, BundleEntryType.Texture, BundlePayloads.EncodeTexturePng(Png(package.Atlases[i])));
        }
        return writer;
    }

    /// <summary>Registers the package a loaded bundle holds; a bundle that is not a sound package throws <see cref="UiPackageException"/> naming it.</summary>
    public static UiPackage Register(UiPackageRegistry registry, Bundle bundle)
    {
        try
        {
            var description = bundle.Find(UiPackageJson.DescriptionEntry, BundleEntryType.UiPackage)
                ?? throw new UiPackageException(bundle.Path, 0, $"the bundle has no '{UiPackageJson.DescriptionEntry}' entry");
            var parsed = UiPackageJson.Read(bundle.ReadEntryBytes(description), bundle.Path);
            parsed.Source = bundle.Path;
            var atlases = new List<ImageData>();
            foreach (var atlas in parsed.Atlases)
            {
                var entry = bundle.Find(atlas.Entry, BundleEntryType.Texture)
                    ?? throw new UiPackageException(bundle.Path, 0, $"atlas '{atlas.Entry}' is missing from the bundle");
                atlases.Add(bundle.LoadAsset<ImageData>(entry.Name)
                    ?? throw new UiPackageException(bundle.Path, 0, $"atlas '{atlas.Entry}' is not an image"));
            }
            return registry.Register(parsed, atlases);
        }
        catch (Exception ex) when (ex is BundleFormatException or InvalidDataException or IOException)
        {
            throw new UiPackageException(bundle.Path, 0, ex.Message, ex);
        }
    }

    /// <summary>Loads the bundle file of a package from the first folder that has it and registers the package; null, with the cause logged,
    /// when it is missing or broken (the package then stays unregistered).</summary>
    public static UiPackage? TryLoad(UiContext context, string packageName, bool supportsAstc, params string[] folders)
    {
        var existing = context.Packages.Find(packageName);
        if (existing is not null)
        {
            return existing;
        }
        string file = FileName(packageName, supportsAstc);
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path))
            {
                continue;
            }
            Bundle? bundle = null;
            try
            {
                bundle = context.Host.Bundles.LoadFromFile(path);
                return Register(context.Packages, bundle);
            }
            catch (Exception ex) when (ex is UiPackageException or BundleFormatException or IOException or BundleAlreadyLoadedException)
            {
                context.Host.Log.Error($"UI package '{packageName}' not registered: {ex.Message}");
                return null;
            }
            finally
            {
                bundle?.Unload(unloadAllLoadedObjects: false);
            }
        }
        context.Host.Log.Error($"UI package '{packageName}' not registered: no bundle '{file}' in {string.Join(", ", folders)}.");
        return null;
    }

    /// <summary>One bundle "fui_" + language + ".aab" per language of the packages' strings, holding the text entry
    /// "languagetext": a JSON object of package name to key to text. Each with its file name and its string count.</summary>
    public static List<(string Language, string FileName, BundleWriter Bundle, int Strings)> LanguageBundles(IEnumerable<UiBuiltPackage> packages)
    {
        var list = packages.ToList();
        var bundles = new List<(string, string, BundleWriter, int)>();
        foreach (var language in list.SelectMany(p => p.Description.Strings.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            var table = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
            foreach (var package in list)
            {
                if (package.Description.Strings.TryGetValue(language, out var strings))
                {
                    table[package.Description.Name] = new SortedDictionary<string, string>(strings, StringComparer.Ordinal);
                }
            }
            var writer = new BundleWriter();
            writer.Add(LanguageTextEntry, BundleEntryType.Text, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(table));
            bundles.Add((language, "fui_" + language.ToLowerInvariant() + BundleFormat.Suffix, writer, table.Sum(t => t.Value.Count)));
        }
        return bundles;
    }

    /// <summary>The text entry of a language bundle.</summary>
    public const string LanguageTextEntry = "languagetext";

    internal static byte[] Png(ImageData image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
