using System.Text;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.Tools.UiPackages;

/// <summary>What <c>tessera ui export</c> does: writes, for each named component of a package, a binding class
/// "UIExport_" + component + "ByName" with one property per named child (typed by the child's kind) and per controller.
/// With a check it writes nothing and fails when the package lacks a child a committed binding has, or when a binding
/// is out of date.</summary>
public static class UiBindingExporter
{
    public sealed record Options(string Source, string Package, IReadOnlyList<string> Components, string OutputDirectory, string Namespace, bool Check);

    /// <summary>The binding class name of a component.</summary>
    public static string ClassName(string component) => "UIExport_" + component + "ByName";

    public static int Run(Options options, TextWriter log, TextWriter error)
    {
        if (!File.Exists(options.Source) && !Directory.Exists(options.Source))
        {
            error.WriteLine($"{options.Source}: no such file or folder");
            return 2;
        }
        // The whole folder is read, so components of other packages that children are made from resolve.
        string folder = Directory.Exists(options.Source) ? options.Source : Path.GetDirectoryName(Path.GetFullPath(options.Source))!;
        var errors = new List<UiPackageException>();
        var built = UiPackageCompiler.CompilePath(folder, errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors)
            {
                error.WriteLine(e.Message);
            }
            error.WriteLine($"{errors.Count} problem(s) in the package sources; no binding written.");
            return 1;
        }
        var packages = built.Select(b => b.Description).ToDictionary(d => d.Name, StringComparer.Ordinal);
        if (!packages.TryGetValue(options.Package, out var package))
        {
            error.WriteLine($"{folder}: no package \"{options.Package}\" (there are {string.Join(", ", packages.Keys.Order(StringComparer.Ordinal))})");
            return 1;
        }
        var missing = options.Components.Where(c => package.Components.All(d => d.Name != c)).ToList();
        if (missing.Count > 0)
        {
            foreach (var name in missing)
            {
                error.WriteLine($"{package.Source}: package \"{package.Name}\" has no component \"{name}\"");
            }
            return 1;
        }
        var exported = new HashSet<string>(options.Components, StringComparer.Ordinal);
        var files = options.Components.Distinct(StringComparer.Ordinal)
            .Select(c => (Name: ClassName(c) + ".gen.cs", Text: Write(package, package.Components.First(d => d.Name == c), exported, packages, options)))
            .ToList();
        return options.Check ? CheckFiles(package, files, options, log, error) : WriteFiles(files, options, log);
    }

    private static int WriteFiles(List<(string Name, string Text)> files, Options options, TextWriter log)
    {
        Directory.CreateDirectory(options.OutputDirectory);
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(options.OutputDirectory, name);
            if (File.Exists(path) && File.ReadAllText(path) == text)
            {
                continue; // unchanged: keep the time stamp, so builds that depend on it do not run again
            }
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            log.WriteLine($"wrote {path}");
        }
        return 0;
    }

    // The committed bindings against the package as it is now: a bound child that is gone breaks the windows that use
    // it, so it is named; any other difference only means the files want writing again.
    private static int CheckFiles(UiPackageDescription package, List<(string Name, string Text)> files, Options options, TextWriter log, TextWriter error)
    {
        int problems = 0;
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(options.OutputDirectory, name);
            if (!File.Exists(path))
            {
                error.WriteLine($"{path}: missing; run tessera ui export to write it");
                problems++;
                continue;
            }
            var committed = File.ReadAllText(path);
            if (committed == text)
            {
                continue;
            }
            var component = BoundComponent(committed);
            var now = BoundNames(text);
            var gone = BoundNames(committed).Where(n => !now.Contains(n)).ToList();
            foreach (var child in gone)
            {
                error.WriteLine($"{package.Source}: package \"{package.Name}\", component \"{component}\" has no child \"{child}\", which {Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(name))} binds");
                problems++;
            }
            if (gone.Count == 0)
            {
                error.WriteLine($"{path}: out of date with package \"{package.Name}\"; run tessera ui export {options.Source} {options.Package} {string.Join(' ', options.Components)} --out {options.OutputDirectory} --namespace {options.Namespace}");
                problems++;
            }
        }
        if (problems == 0)
        {
            log.WriteLine($"{files.Count} binding(s) of package \"{package.Name}\" up to date");
        }
        return problems == 0 ? 0 : 1;
    }

    private const string BindMarker = "    // binds: ";
    private const string ComponentMarker = "    // component: ";

    private static HashSet<string> BoundNames(string text) =>
        text.Split('\n').Where(l => l.StartsWith(BindMarker, StringComparison.Ordinal)).Select(l => l[BindMarker.Length..].Trim()).ToHashSet(StringComparer.Ordinal);

    private static string BoundComponent(string text) =>
        text.Split('\n').FirstOrDefault(l => l.StartsWith(ComponentMarker, StringComparison.Ordinal))?[ComponentMarker.Length..].Trim() ?? "?";

    /// <summary>The C# text of one binding class.</summary>
    internal static string Write(UiPackageDescription package, UiComponentDescription component, IReadOnlySet<string> exported,
        IReadOnlyDictionary<string, UiPackageDescription> packages, Options options)
    {
        var members = new List<(string Name, string Type, string Lookup, bool Binding)>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { "root" };
        foreach (var child in component.Children)
        {
            if (!IsIdentifier(child.Name) || !seen.Add(child.Name))
            {
                continue; // unnamed, not a C# name, or a second child of the same name (look-ups find the first)
            }
            var (type, nested) = TypeOf(package, child, exported, packages);
            members.Add((child.Name, type, $"root.GetChild(\"{child.Name}\")", nested));
        }
        foreach (var controller in component.Controllers)
        {
            if (IsIdentifier(controller.Name) && seen.Add(controller.Name))
            {
                members.Add((controller.Name, "UiController", $"root.GetController(\"{controller.Name}\")", false));
            }
        }
        string className = ClassName(component.Name);
        var s = new StringBuilder();
        s.Append("// <auto-generated>\n");
        s.Append($"// Written by tessera ui export from the package \"{package.Name}\" ({Path.GetFileName(package.Source)}); write it again after the package changes.\n");
        s.Append("// </auto-generated>\n");
        s.Append("#nullable enable\n");
        s.Append("using Tessera.UI;\n\n");
        s.Append($"namespace {options.Namespace};\n\n");
        s.Append($"/// <summary>The named children of the component \"{component.Name}\" of the package \"{package.Name}\"; a child the component lacks is null.</summary>\n");
        s.Append($"public sealed class {className}\n{{\n");
        s.Append($"    // component: {component.Name}\n");
        foreach (var member in members)
        {
            s.Append($"{BindMarker}{member.Name}\n");
        }
        s.Append($"    public const string PackageName = \"{package.Name}\";\n\n");
        s.Append($"    public const string ComponentName = \"{component.Name}\";\n\n");
        s.Append($"    public {className}(UiComponent root)\n    {{\n");
        s.Append("        this.root = root;\n");
        foreach (var m in members)
        {
            s.Append(m.Binding
                ? $"        {m.Name} = {m.Lookup} is UiComponent {Local(m.Name)} ? new {m.Type}({Local(m.Name)}) : null;\n"
                : $"        {m.Name} = {m.Lookup} as {m.Type};\n");
        }
        s.Append("    }\n\n");
        s.Append("    /// <summary>The component the children were found in; null once disposed.</summary>\n");
        s.Append("    public UiComponent? root { get; private set; }\n");
        foreach (var m in members)
        {
            s.Append($"\n    public {m.Type}? {m.Name} {{ get; private set; }}\n");
        }
        s.Append("\n    /// <summary>Disposes the bound children, then the root, and forgets them.</summary>\n");
        s.Append("    public void Dispose()\n    {\n");
        foreach (var m in members.Where(m => m.Type != "UiController"))
        {
            s.Append($"        {m.Name}?.Dispose();\n");
            s.Append($"        {m.Name} = null;\n");
        }
        foreach (var m in members.Where(m => m.Type == "UiController"))
        {
            s.Append($"        {m.Name} = null;\n");
        }
        s.Append("        root?.Dispose();\n");
        s.Append("        root = null;\n");
        s.Append("    }\n}\n");
        return s.ToString();
    }

    private static string Local(string name) => "_" + char.ToLowerInvariant(name[0]) + name[1..];

    // The toolkit type an object of that kind is made as; a child made from another exported component gets its binding.
    private static (string Type, bool Binding) TypeOf(UiPackageDescription package, UiNodeDescription child, IReadOnlySet<string> exported,
        IReadOnlyDictionary<string, UiPackageDescription> packages)
    {
        switch (child.Type)
        {
            case "image": return ("UiImage", false);
            case "text": return ("UiTextField", false);
            case "richtext": return ("UiRichTextField", false);
            case "input": return ("UiInputText", false);
            case "graph": return ("UiGraph", false);
            case "loader": return ("UiLoader", false);
            case "list": return ("UiList", false);
            case "group": return ("UiGroup", false);
        }
        string src = child.Props.GetValueOrDefault("src") ?? "";
        var (owner, name) = UiUrl.TryParse(src, out var p, out var item) ? (packages.GetValueOrDefault(p), item) : (package, src);
        if (owner == package && exported.Contains(name))
        {
            return (ClassName(name), true);
        }
        string extends = owner?.Components.FirstOrDefault(c => c.Name == name)?.Extends ?? "component";
        return extends switch
        {
            "button" => ("UiButton", false),
            "progressbar" => ("UiProgressBar", false),
            "slider" => ("UiSlider", false),
            "window" => ("UiWindow", false),
            _ => ("UiComponent", false),
        };
    }

    private static bool IsIdentifier(string name) =>
        name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
        && name is not ("root" or "Dispose" or "PackageName" or "ComponentName");
}
