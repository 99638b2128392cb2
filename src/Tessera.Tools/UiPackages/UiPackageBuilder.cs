using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.Tools.UiPackages;

/// <summary>What <c>tessera ui build</c> does: compiles the package sources of a folder (or one file) together and writes
/// one bundle per package, plus the "_etc" variant for GPUs without ASTC. Nothing is written when any source has a problem.</summary>
public static class UiPackageBuilder
{
    public static int Run(string source, string output, bool etcVariant, TextWriter log, TextWriter error)
    {
        if (!File.Exists(source) && !Directory.Exists(source))
        {
            error.WriteLine($"{source}: no such file or folder");
            return 2;
        }
        var errors = new List<UiPackageException>();
        var built = UiPackageCompiler.CompilePath(source, errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors)
            {
                error.WriteLine(e.Message);
            }
            error.WriteLine($"{errors.Count} problem(s); no package written.");
            return 1;
        }
        Directory.CreateDirectory(output);
        WriteLanguageBundles(built, output, log);
        foreach (var package in built)
        {
            var writer = UiPackageBundles.Write(package);
            var names = new List<string> { UiPackageBundles.FileName(package.Description.Name, supportsAstc: true) };
            if (etcVariant)
            {
                names.Add(UiPackageBundles.FileName(package.Description.Name, supportsAstc: false));
            }
            foreach (var name in names)
            {
                writer.WriteFile(Path.Combine(output, name));
            }
            var d = package.Description;
            log.WriteLine($"{d.Name}: {d.Components.Count} components, {d.Images.Count} images on {d.Atlases.Count} atlas page(s) -> {string.Join(", ", names)}");
        }
        return 0;
    }

    /// <summary>One bundle "fui_" + language + ".aab" per language of the packages' strings, holding the text entry
    /// "languagetext": a JSON object of package name to key to text, which the client applies when the player picks it.</summary>
    private static void WriteLanguageBundles(List<Tessera.UI.Authoring.UiBuiltPackage> built, string output, TextWriter log)
    {
        var languages = built.SelectMany(p => p.Description.Strings.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        foreach (var language in languages)
        {
            var table = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
            foreach (var package in built)
            {
                if (package.Description.Strings.TryGetValue(language, out var strings))
                {
                    table[package.Description.Name] = new SortedDictionary<string, string>(strings, StringComparer.Ordinal);
                }
            }
            var writer = new Tessera.Engine.Content.Bundles.BundleWriter();
            writer.Add("languagetext", Tessera.Engine.Content.Bundles.BundleEntryType.Text, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(table));
            string name = "fui_" + language.ToLowerInvariant() + Tessera.Engine.Content.Bundles.BundleFormat.Suffix;
            writer.WriteFile(Path.Combine(output, name));
            log.WriteLine($"language {language}: {table.Sum(t => t.Value.Count)} strings of {table.Count} packages -> {name}");
        }
    }
}
