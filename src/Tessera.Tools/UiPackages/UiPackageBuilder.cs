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
        // Everything is made in memory and every file name checked before the first byte is written; then the files
        // go to a staging folder inside the output and are moved into place, so a failure leaves the output as it was.
        var files = new List<(string Name, byte[] Bytes)>();
        var lines = new List<string>();
        LanguageBundles(built, files, lines);
        foreach (var package in built)
        {
            var bytes = UiPackageBundles.Write(package).ToFile();
            var names = new List<string> { UiPackageBundles.FileName(package.Description.Name, supportsAstc: true) };
            if (etcVariant)
            {
                names.Add(UiPackageBundles.FileName(package.Description.Name, supportsAstc: false));
            }
            files.AddRange(names.Select(n => (n, bytes)));
            var d = package.Description;
            lines.Add($"{d.Name}: {d.Components.Count} components, {d.Images.Count} images on {d.Atlases.Count} atlas page(s) -> {string.Join(", ", names)}");
        }
        var tooLong = files.Where(f => System.Text.Encoding.UTF8.GetByteCount(f.Name) > MaxFileNameBytes).ToList();
        if (tooLong.Count > 0)
        {
            foreach (var (name, _) in tooLong)
            {
                error.WriteLine($"{source}: the bundle file name {name[..Math.Min(name.Length, 60)]}... is {System.Text.Encoding.UTF8.GetByteCount(name)} bytes, more than {MaxFileNameBytes}: shorten the package name");
            }
            error.WriteLine($"{tooLong.Count} problem(s); no package written.");
            return 1;
        }
        var full = Path.GetFullPath(output);
        Directory.CreateDirectory(full);
        var staging = Path.Combine(full, $".ui-build-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            foreach (var (name, bytes) in files)
            {
                File.WriteAllBytes(Path.Combine(staging, name), bytes);
            }
            foreach (var (name, _) in files)
            {
                File.Move(Path.Combine(staging, name), Path.Combine(full, name), overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{full}: cannot write the packages: {ex.Message}; no package written.");
            return 1;
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
        foreach (var line in lines)
        {
            log.WriteLine(line);
        }
        return 0;
    }

    // File names stay under the usual 255-byte limit of file systems.
    private const int MaxFileNameBytes = 255;

    /// <summary>One bundle "fui_" + language + ".aab" per language of the packages' strings, holding the text entry
    /// "languagetext": a JSON object of package name to key to text, which the client applies when the player picks it.</summary>
    private static void LanguageBundles(List<Tessera.UI.Authoring.UiBuiltPackage> built, List<(string Name, byte[] Bytes)> files, List<string> lines)
    {
        foreach (var (language, name, bundle, count) in UiPackageBundles.LanguageBundles(built))
        {
            files.Add((name, bundle.ToFile()));
            lines.Add($"language {language}: {count} strings -> {name}");
        }
    }
}
