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
}
