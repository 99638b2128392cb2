using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tessera.Lua.Generator;

/// <summary>Writes the binding class and the annotations of one exported type.</summary>
internal sealed partial class TypeWriter
{
    private readonly INamedTypeSymbol type;
    private readonly bool wholeType;
    private readonly string ns;
    private readonly string typeName;
    private readonly string luaName;
    private readonly string bindingClass;
    private readonly StringBuilder body = new();
    private readonly StringBuilder helpers = new();
    private readonly StringBuilder fields = new();
    private readonly StringBuilder create = new();
    private readonly StringBuilder annotations = new();
    private readonly List<(string, string, Location?)> skipped = new();
    private readonly IReadOnlyCollection<INamedTypeSymbol> exportedTypes;
    private readonly IReadOnlyList<BlackListEntry> blackList;
    private readonly INamedTypeSymbol objectType;

    public TypeWriter(INamedTypeSymbol type, bool wholeType, string assemblyName, IReadOnlyCollection<INamedTypeSymbol> exportedTypes,
        IReadOnlyList<BlackListEntry> blackList, INamedTypeSymbol objectType)
    {
        this.type = type;
        this.wholeType = wholeType;
        this.exportedTypes = exportedTypes;
        this.blackList = blackList;
        this.objectType = objectType;
        ns = LuaBindingGenerator.SanitizeNamespace(assemblyName);
        typeName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        luaName = LuaNameOf(type);
        bindingClass = Identifier(type.ToDisplayString()) + "_Lua";
    }

    /// <summary>The global name of the type's table in Lua.</summary>
    public string LuaName => luaName;

    /// <summary>The export name, else the C# name; a closed generic adds its type arguments ("List_Int32").</summary>
    public static string LuaNameOf(INamedTypeSymbol type)
    {
        var name = LuaBindingGenerator.ExportName(type);
        if (name is not null)
        {
            return name;
        }
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        return type.Name + "_" + string.Join("_", type.TypeArguments.Select(a => a is INamedTypeSymbol n ? LuaNameOf(n) : Identifier(a.Name)));
    }

    public GeneratedType Write()
    {
        var exportedBase = ExportedBase();
        annotations.Append("---@class ").Append(luaName);
        if (exportedBase is not null)
        {
            annotations.Append(" : ").Append(LuaNameOf(exportedBase));
        }
        annotations.Append('\n');
        var functions = new StringBuilder();

        if (type.TypeKind == TypeKind.Enum)
        {
            foreach (var field in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
            {
                create.Append($"\n            .Constant(\"{field.Name}\", {Convert.ToInt64(field.ConstantValue, CultureInfo.InvariantCulture)}L)");
                annotations.Append($"---@field {field.Name} integer\n");
            }
        }
        else
        {
            var members = CollectMembers(exportedBase);
            foreach (var group in members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary).GroupBy(m => (m.IsStatic, Name: LuaBindingGenerator.ExportName(m) ?? m.Name)))
            {
                WriteMethodGroup(group.Key.Name, group.Key.IsStatic, group.ToList(), functions);
            }
            var constructors = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Constructor).ToList();
            if (constructors.Count > 0 && !type.IsAbstract && !type.IsStatic && type.TypeKind != TypeKind.Delegate)
            {
                WriteMethodGroup("New", isStatic: true, constructors, functions);
            }
            foreach (var group in members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.UserDefinedOperator).GroupBy(m => Metamethod(m.Name)))
            {
                if (group.Key is not null)
                {
                    WriteMethodGroup(group.Key, isStatic: true, group.ToList(), functions, Role.Operator);
                }
            }
            var indexers = members.OfType<IPropertySymbol>().Where(p => p.IsIndexer && p.Parameters.Length == 1).ToList();
            WriteMethodGroup("get_Item", isStatic: false, indexers.Select(p => p.GetMethod).Where(m => m is { DeclaredAccessibility: Accessibility.Public }).Select(m => m!).ToList(), functions, Role.IndexGet);
            WriteMethodGroup("set_Item", isStatic: false, indexers.Select(p => p.SetMethod).Where(m => m is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }).Select(m => m!).ToList(), functions, Role.IndexSet);
            foreach (var e in members.OfType<IEventSymbol>())
            {
                if (e.AddMethod is { } add && e.RemoveMethod is { } remove)
                {
                    WriteMethodGroup("add_" + e.Name, e.IsStatic, new List<IMethodSymbol> { add }, functions, Role.Event);
                    WriteMethodGroup("remove_" + e.Name, e.IsStatic, new List<IMethodSymbol> { remove }, functions, Role.Event);
                }
            }
            foreach (var property in members.OfType<IPropertySymbol>())
            {
                WriteProperty(property, functions);
            }
            foreach (var field in members.OfType<IFieldSymbol>())
            {
                WriteField(field, functions);
            }
        }

        if (ValueShape.Of(type).Kind == ValueKind.Value)
        {
            create.Append($"\n            .Value(global::Tessera.Lua.LuaValue<{typeName}>.Key)");
        }
        foreach (var wrapper in wrappers.Values)
        {
            helpers.Append(wrapper.WrapperSource());
        }
        annotations.Append(fields).Append(luaName).Append(" = {}\n").Append(functions);
        var source = new StringBuilder();
        source.AppendLine("// <auto-generated/>");
        source.AppendLine("#nullable disable");
        source.AppendLine("#pragma warning disable CS0618, CS0612, CS0162");
        source.AppendLine($"namespace {ns}.LuaGenerated;").AppendLine();
        source.AppendLine($"internal static unsafe class {bindingClass}").AppendLine("{");
        source.AppendLine("    public static global::Tessera.Lua.LuaTypeBinding Create() =>");
        source.Append($"        new global::Tessera.Lua.LuaTypeBinding(typeof({typeName}), \"{luaName}\")").Append(create).AppendLine(";");
        source.Append(body).Append(helpers);
        source.AppendLine("}");
        int depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }
        return new GeneratedType(type.ToDisplayString(), typeName, bindingClass + ".gen.cs", bindingClass, depth, source.ToString(), annotations.ToString(), skipped.ToImmutableArray());
    }

    private INamedTypeSymbol? ExportedBase()
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (exportedTypes.Contains(t, SymbolEqualityComparer.Default))
            {
                return t;
            }
        }
        return null;
    }

    // Public members of the type and of its bases up to the nearest exported one (which brings its own binding).
    private List<ISymbol> CollectMembers(INamedTypeSymbol? exportedBase)
    {
        var result = new List<ISymbol>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object && !SymbolEqualityComparer.Default.Equals(t, exportedBase); t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor })
                {
                    continue;
                }
                if (LuaBindingGenerator.HasAttribute(member, LuaBindingGenerator.Hide) || blackList.Any(b => b.Covers(member)))
                {
                    continue;
                }
                if (!CanCall(member))
                {
                    continue;
                }
                if (!wholeType && !LuaBindingGenerator.HasAttribute(member, "Tessera.Lua.LuaExportAttribute"))
                {
                    continue;
                }
                if (member is IMethodSymbol { MethodKind: MethodKind.Constructor } && !SymbolEqualityComparer.Default.Equals(t, type))
                {
                    continue;
                }
                if (member.IsOverride && !SymbolEqualityComparer.Default.Equals(t, type))
                {
                    continue;
                }
                // By name: a property that overrides (or hides) a base one is one member, the nearest declaration.
                var key = member is IPropertySymbol { IsIndexer: true }
                    ? member.Kind + ":" + member.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)
                    : member.Kind + ":" + member.Name;
                if (member is IMethodSymbol m)
                {
                    key = "M:" + m.Name + "`" + m.Arity + "(" + string.Join(",", m.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
                }
                if (seen.Add(key))
                {
                    result.Add(member);
                }
            }
        }
        return result;
    }

    // Members the compiler would refuse to call from generated code, or that make no sense from a script.
    private bool CanCall(ISymbol member)
    {
        if (member is not IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator } && member is not IPropertySymbol { IsIndexer: true }
            && !member.CanBeReferencedByName)
        {
            return false;
        }
        if (member.IsStatic && member.IsAbstract || member.IsStatic && member.IsVirtual)
        {
            return false;
        }
        foreach (var attribute in member.GetAttributes())
        {
            var name = attribute.AttributeClass?.ToDisplayString();
            if (name == "System.ObsoleteAttribute" && attribute.ConstructorArguments.Length > 1 && attribute.ConstructorArguments[1].Value is true)
            {
                return false;
            }
            if (name is "System.Diagnostics.CodeAnalysis.ExperimentalAttribute" or "System.Runtime.Versioning.RequiresPreviewFeaturesAttribute"
                or "System.Runtime.CompilerServices.CompilerFeatureRequiredAttribute")
            {
                Skip(member, "it is experimental or needs a compiler feature");
                return false;
            }
        }
        if (member is IMethodSymbol { MethodKind: MethodKind.Constructor } ctor && HasRequiredMembers(ctor.ContainingType)
            && !ctor.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.Diagnostics.CodeAnalysis.SetsRequiredMembersAttribute"))
        {
            Skip(member, "the type has required members this constructor does not set");
            return false;
        }
        // A delegate is called from Lua through Invoke; its other members are machinery.
        if (type.TypeKind == TypeKind.Delegate && member.Name != "Invoke")
        {
            return false;
        }
        return true;
    }

    private static bool HasRequiredMembers(INamedTypeSymbol t)
    {
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (b.GetMembers().Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true }))
            {
                return true;
            }
        }
        return false;
    }

    private void Skip(ISymbol member, string reason) => skipped.Add(($"{type.Name}.{member.Name}", reason, member.Locations.FirstOrDefault()));

    private static string TypeArguments(IMethodSymbol method) => method.IsGenericMethod
        ? "<" + string.Join(", ", method.TypeArguments.Select(t => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat))) + ">"
        : "";

    private static string CSharpName(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static readonly HashSet<string> LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>A parameter name the Lua parser accepts.</summary>
    internal static string LuaParam(string name) => LuaKeywords.Contains(name) ? name + "_" : name;

    internal static string Identifier(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text)
        {
            sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        }
        return sb.ToString();
    }
}
