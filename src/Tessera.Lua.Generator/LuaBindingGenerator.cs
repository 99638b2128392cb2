using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tessera.Lua.Generator;

/// <summary>
/// Writes the Lua bindings of every type marked (or with members marked) [LuaExport]: one static C function per
/// member, overloads chosen by the Lua types of the arguments, plus LuaExports.RegisterAll and an annotation text
/// for the Lua language server (also written to the file named by the TesseraLuaAnnotations build property).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    private const string ExportAttribute = "Tessera.Lua.LuaExportAttribute";
    private const string HideAttribute = "Tessera.Lua.LuaHideAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var annotationsPath = context.AnalyzerConfigOptionsProvider.Select(static (o, _) =>
            o.GlobalOptions.TryGetValue("build_property.TesseraLuaAnnotations", out var p) ? p : "");

        // The whole compilation is the input: the export list names types of referenced assemblies, and whether a
        // base type brings its own binding depends on the list as much as on the attributes.
        context.RegisterSourceOutput(context.CompilationProvider.Combine(annotationsPath), static (spc, input) =>
        {
            var (compilation, path) = input;
            Emit(spc, compilation, path);
        });
    }

    private static void Emit(SourceProductionContext spc, Compilation compilation, string path)
    {
        var assemblyName = compilation.AssemblyName ?? "Generated";
        var list = ExportList.Read(compilation);
        foreach (var problem in list.Problems)
        {
            spc.ReportDiagnostic(problem);
        }

        // Type -> (whole type exported, where a skipped member is reported when it has no source location here).
        var exported = new Dictionary<INamedTypeSymbol, (bool Whole, Location? Site)>(SymbolEqualityComparer.Default);
        foreach (var type in MarkedTypes(compilation))
        {
            exported[type] = (HasAttribute(type, ExportAttribute), null);
        }
        foreach (var (type, location) in list.Callable)
        {
            if (!exported.ContainsKey(type))
            {
                exported[type] = (true, location);
            }
        }

        var exportedTypes = exported.Keys.ToList();
        ValueShape.Annotated = new HashSet<ITypeSymbol>(exportedTypes, SymbolEqualityComparer.Default);
        try
        {
            EmitTypes(spc, compilation, path, assemblyName, list, exported, exportedTypes);
        }
        finally
        {
            ValueShape.Annotated = null;
        }
    }

    private static void EmitTypes(SourceProductionContext spc, Compilation compilation, string path, string assemblyName, ExportList list,
        Dictionary<INamedTypeSymbol, (bool Whole, Location? Site)> exported, List<INamedTypeSymbol> exportedTypes)
    {
        var generated = new List<GeneratedType>();
        var luaNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in exported)
        {
            var type = pair.Key;
            var site = pair.Value.Site;
            if (type.IsRefLikeType || type.TypeKind is not (TypeKind.Class or TypeKind.Struct or TypeKind.Enum or TypeKind.Interface or TypeKind.Delegate))
            {
                spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.NotBindable, site ?? type.Locations.FirstOrDefault(), type.ToDisplayString(), "only classes, structs, enums, interfaces and delegates can be bound"));
                continue;
            }
            var writer = new TypeWriter(type, pair.Value.Whole, assemblyName, exportedTypes, list.BlackList, compilation.GetSpecialType(SpecialType.System_Object));
            if (luaNames.TryGetValue(writer.LuaName, out var other))
            {
                spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.NotBindable, site ?? type.Locations.FirstOrDefault(), type.ToDisplayString(), $"its Lua name '{writer.LuaName}' is already taken by {other}"));
                continue;
            }
            luaNames[writer.LuaName] = type.ToDisplayString();
            var result = writer.Write();
            generated.Add(result);
            foreach (var (member, reason, location) in result.Skipped)
            {
                var at = location is { IsInSource: true } && compilation.ContainsSyntaxTree(location.SourceTree!) ? location : site;
                spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.Skipped, at, member, reason));
            }
        }

        var unique = generated.OrderBy(t => t.Depth).ThenBy(t => t.FullName, StringComparer.Ordinal).ToList();
        foreach (var type in unique)
        {
            spc.AddSource(type.HintName, type.Source);
        }
        var annotations = new StringBuilder("---@meta\n-- Lua types exported by " + assemblyName + " (generated at build time; do not edit).\n");
        foreach (var type in unique)
        {
            annotations.Append('\n').Append(type.Annotations);
        }
        if (list.Callbacks.Count > 0)
        {
            annotations.Append("\n-- Callback types: a Lua function is accepted wherever one of these is wanted.\n");
            foreach (var (callback, _) in list.Callbacks)
            {
                annotations.Append("---@alias ").Append(TypeWriter.LuaNameOf(callback)).Append(' ').Append(ValueShape.Of(callback).LuaType).Append('\n');
            }
        }
        var ns = SanitizeNamespace(assemblyName);
        var reg = new StringBuilder();
        reg.AppendLine("// <auto-generated/>").AppendLine("#nullable disable").AppendLine($"namespace {ns};").AppendLine();
        reg.AppendLine("/// <summary>The Lua bindings of this assembly's exported types.</summary>");
        reg.AppendLine("internal static unsafe class LuaExports").AppendLine("{");
        reg.AppendLine("    // The bindings never change once made, so every state shares one set.");
        reg.AppendLine("    private static global::Tessera.Lua.LuaTypeBinding[] bindings;").AppendLine();
        reg.AppendLine("    /// <summary>Registers every exported type with the host, base types first.</summary>");
        reg.AppendLine("    public static void RegisterAll(global::Tessera.Lua.LuaHost host)").AppendLine("    {");
        reg.AppendLine("        var all = bindings ??= new global::Tessera.Lua.LuaTypeBinding[]").AppendLine("        {");
        foreach (var type in unique)
        {
            reg.AppendLine($"            global::{ns}.LuaGenerated.{type.BindingClass}.Create(),");
        }
        reg.AppendLine("        };");
        reg.AppendLine("        foreach (var binding in all)").AppendLine("        {");
        reg.AppendLine("            host.RegisterType(binding);");
        reg.AppendLine("        }");
        reg.AppendLine("    }").AppendLine();
        reg.AppendLine("    /// <summary>The C# types that have a binding here, in registration order.</summary>");
        reg.AppendLine("    public static readonly global::System.Type[] BoundTypes =").AppendLine("    {");
        foreach (var type in unique)
        {
            reg.AppendLine($"        typeof({type.TypeName}),");
        }
        reg.AppendLine("    };").AppendLine();
        reg.AppendLine("    /// <summary>The callback types a Lua function may become, in list order.</summary>");
        reg.AppendLine("    public static readonly global::System.Type[] CallbackTypes =").AppendLine("    {");
        foreach (var (callback, _) in list.Callbacks)
        {
            reg.AppendLine($"        typeof({callback.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)}),");
        }
        reg.AppendLine("    };").AppendLine();
        reg.AppendLine("    /// <summary>");
        reg.AppendLine("    /// The Lua function as a callback of one of <see cref=\"CallbackTypes\"/> (the same delegate for the same function");
        reg.AppendLine("    /// while it lives); null for a type that is not listed.");
        reg.AppendLine("    /// </summary>");
        reg.AppendLine("    public static global::System.Delegate ToCallback(global::Tessera.Lua.LuaFunction function, global::System.Type type, string where)").AppendLine("    {");
        reg.AppendLine("        nint L = function.Host.Handle;");
        reg.AppendLine("        int top = function.PushValue();");
        reg.AppendLine("        try").AppendLine("        {");
        var callbackShapes = list.Callbacks.Select(c => ValueShape.Of(c.Type)).Where(c => c.Kind == ValueKind.Delegate).ToList();
        foreach (var shape in callbackShapes)
        {
            reg.AppendLine($"            if (type == typeof({shape.TypeName})) return global::Tessera.Lua.LuaStack.ToDelegate<{shape.TypeName}>(L, -1, f => {shape.WrapperName}(f, where));");
        }
        reg.AppendLine("            return null;");
        reg.AppendLine("        }").AppendLine("        finally").AppendLine("        {");
        reg.AppendLine("            global::Tessera.Lua.Native.LuaApi.lua_settop(L, top);");
        reg.AppendLine("        }").AppendLine("    }");
        foreach (var shape in callbackShapes)
        {
            reg.Append(shape.WrapperSource());
        }
        reg.AppendLine();
        reg.AppendLine("    /// <summary>Annotations of the exported types for the Lua language server.</summary>");
        reg.AppendLine("    public const string Annotations = " + SymbolDisplay.FormatLiteral(annotations.ToString(), true) + ";");
        reg.AppendLine("}");
        spc.AddSource("LuaExports.gen.cs", reg.ToString());
        if (!string.IsNullOrWhiteSpace(path))
        {
            WriteIfChanged(path, annotations.ToString());
        }
    }

    // Types declared here that carry [LuaExport] themselves or on a member.
    private static IEnumerable<INamedTypeSymbol> MarkedTypes(Compilation compilation)
    {
        foreach (var tree in compilation.SyntaxTrees)
        {
            var root = tree.GetRoot();
            var declarations = root.DescendantNodes(n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax or TypeDeclarationSyntax)
                .OfType<BaseTypeDeclarationSyntax>().Where(MentionsExport).ToList();
            if (declarations.Count == 0)
            {
                continue;
            }
            var model = compilation.GetSemanticModel(tree);
            foreach (var declaration in declarations)
            {
                if (model.GetDeclaredSymbol(declaration) is not INamedTypeSymbol type)
                {
                    continue;
                }
                if (!HasAttribute(type, ExportAttribute) && !type.GetMembers().Any(m => HasAttribute(m, ExportAttribute)))
                {
                    continue;
                }
                if (type.IsGenericType || type.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected)
                {
                    continue;
                }
                yield return type;
            }
        }
    }

    // The annotation file is a build output for editors; written only when its text changes.
    private static void WriteIfChanged(string path, string text)
    {
        try
        {
#pragma warning disable RS1035 // the file is the point of this output; nothing reads it back into the compilation
            if (File.Exists(path) && File.ReadAllText(path) == text)
            {
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            if (File.Exists(path))
            {
                File.Replace(temp, path, null);
            }
            else
            {
                File.Move(temp, path);
            }
#pragma warning restore RS1035
        }
        catch (IOException)
        {
            // Another build writing the same file at once; its text is the same.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static bool MentionsExport(BaseTypeDeclarationSyntax declaration)
    {
        static bool Has(SyntaxList<AttributeListSyntax> lists) =>
            lists.Any(l => l.Attributes.Any(a => a.Name.ToString().EndsWith("LuaExport", StringComparison.Ordinal) || a.Name.ToString().EndsWith("LuaExportAttribute", StringComparison.Ordinal)));
        if (Has(declaration.AttributeLists))
        {
            return true;
        }
        return declaration is TypeDeclarationSyntax type && type.Members.Any(m => Has(m.AttributeLists));
    }

    internal static bool HasAttribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    internal static string? ExportName(ISymbol symbol)
    {
        var attribute = symbol.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ExportAttribute);
        var named = attribute?.NamedArguments.FirstOrDefault(n => n.Key == "Name");
        return named?.Value.Value as string;
    }

    internal static string SanitizeNamespace(string assemblyName)
    {
        var parts = assemblyName.Split('.').Select(p =>
        {
            var chars = p.Select(c => char.IsLetterOrDigit(c) || c == '_' ? c : '_').ToArray();
            var s = new string(chars);
            return s.Length == 0 || char.IsDigit(s[0]) ? "_" + s : s;
        });
        return string.Join(".", parts);
    }

    internal const string Hide = HideAttribute;
}

/// <summary>What one exported type contributes: its binding source and its annotations (plain strings, so the
/// incremental pipeline compares them by value).</summary>
internal sealed class GeneratedType : IEquatable<GeneratedType>
{
    public GeneratedType(string fullName, string typeName, string hintName, string bindingClass, int depth, string source, string annotations, ImmutableArray<(string, string, Location?)> skipped)
    {
        FullName = fullName;
        TypeName = typeName;
        HintName = hintName;
        BindingClass = bindingClass;
        Depth = depth;
        Source = source;
        Annotations = annotations;
        Skipped = skipped;
    }

    public string FullName { get; }

    /// <summary>The fully qualified C# name.</summary>
    public string TypeName { get; }
    public string HintName { get; }
    public string BindingClass { get; }
    public int Depth { get; }
    public string Source { get; }
    public string Annotations { get; }
    public ImmutableArray<(string Member, string Reason, Location? Location)> Skipped { get; }

    public bool Equals(GeneratedType? other) => other is not null && FullName == other.FullName && Source == other.Source && Annotations == other.Annotations;

    public override bool Equals(object? obj) => Equals(obj as GeneratedType);

    public override int GetHashCode() => FullName.GetHashCode();
}
