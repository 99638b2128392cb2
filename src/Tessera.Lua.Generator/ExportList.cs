using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tessera.Lua.Generator;

/// <summary>
/// The script export list of the compilation, read from the source of its class named ScriptExportList: the types
/// named by <c>typeof</c> in ScriptCallableTypes and ScriptCallbackTypes, and the member entries of BlackList.
/// </summary>
internal sealed class ExportList
{
    public const string ClassName = "ScriptExportList";

    private ExportList(List<(INamedTypeSymbol Type, Location Location)> callable, List<(INamedTypeSymbol Type, Location Location)> callbacks,
        List<BlackListEntry> blackList, List<Diagnostic> problems)
    {
        Callable = callable;
        Callbacks = callbacks;
        BlackList = blackList;
        Problems = problems;
    }

    public static ExportList Empty { get; } = new(new(), new(), new(), new());

    /// <summary>Each listed type once, in list order.</summary>
    public List<(INamedTypeSymbol Type, Location Location)> Callable { get; }

    public List<(INamedTypeSymbol Type, Location Location)> Callbacks { get; }

    public List<BlackListEntry> BlackList { get; }

    /// <summary>Entries that name nothing bindable; reported as build errors.</summary>
    public List<Diagnostic> Problems { get; }

    public static ExportList Read(Compilation compilation)
    {
        var declarations = compilation.GetSymbolsWithName(ClassName, SymbolFilter.Type).OfType<INamedTypeSymbol>()
            .SelectMany(t => t.DeclaringSyntaxReferences).Select(r => r.GetSyntax()).OfType<TypeDeclarationSyntax>().ToList();
        if (declarations.Count == 0)
        {
            return Empty;
        }
        var callable = new List<(INamedTypeSymbol, Location)>();
        var callbacks = new List<(INamedTypeSymbol, Location)>();
        var blackList = new List<BlackListEntry>();
        var problems = new List<Diagnostic>();
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var declaration in declarations)
        {
            var model = compilation.GetSemanticModel(declaration.SyntaxTree);
            foreach (var (name, value) in Initializers(declaration))
            {
                switch (name)
                {
                    case "ScriptCallableTypes":
                        foreach (var (type, location) in TypesOf(model, value, problems))
                        {
                            // A type listed twice is bound once.
                            if (seen.Add(type))
                            {
                                callable.Add((type, location));
                            }
                        }
                        break;
                    case "ScriptCallbackTypes":
                        foreach (var (type, location) in TypesOf(model, value, problems))
                        {
                            if (type.TypeKind != TypeKind.Delegate)
                            {
                                problems.Add(Diagnostic.Create(Diagnostics.NotBindable, location, type.ToDisplayString(), "a callback type must be a delegate"));
                            }
                            else if (!callbacks.Any(c => SymbolEqualityComparer.Default.Equals(c.Item1, type)))
                            {
                                callbacks.Add((type, location));
                            }
                        }
                        break;
                    case "BlackList":
                        blackList.AddRange(Entries(model, value));
                        break;
                }
            }
        }
        foreach (var entry in blackList)
        {
            var problem = entry.Resolve(compilation);
            if (problem is not null)
            {
                problems.Add(Diagnostic.Create(Diagnostics.BadBlackListEntry, entry.Location, entry.Text, problem));
            }
        }
        return new ExportList(callable, callbacks, blackList, problems);
    }

    private static IEnumerable<(string Name, ExpressionSyntax Value)> Initializers(TypeDeclarationSyntax declaration)
    {
        foreach (var member in declaration.Members)
        {
            switch (member)
            {
                case FieldDeclarationSyntax field:
                    foreach (var variable in field.Declaration.Variables)
                    {
                        if (variable.Initializer is not null)
                        {
                            yield return (variable.Identifier.Text, variable.Initializer.Value);
                        }
                    }
                    break;
                case PropertyDeclarationSyntax property when property.Initializer is not null:
                    yield return (property.Identifier.Text, property.Initializer.Value);
                    break;
                case PropertyDeclarationSyntax property when property.ExpressionBody is not null:
                    yield return (property.Identifier.Text, property.ExpressionBody.Expression);
                    break;
            }
        }
    }

    private static IEnumerable<(INamedTypeSymbol, Location)> TypesOf(SemanticModel model, ExpressionSyntax value, List<Diagnostic> problems)
    {
        foreach (var typeOf in value.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>())
        {
            var location = typeOf.GetLocation();
            var type = model.GetTypeInfo(typeOf.Type).Type;
            if (type is not INamedTypeSymbol named || type.TypeKind == TypeKind.Error)
            {
                problems.Add(Diagnostic.Create(Diagnostics.NotBindable, location, typeOf.Type.ToString(), "it is not a named type"));
                continue;
            }
            if (named.IsUnboundGenericType || named.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter))
            {
                problems.Add(Diagnostic.Create(Diagnostics.NotBindable, location, named.ToDisplayString(), "an open generic type has no members to call; list a closed one such as List<int>"));
                continue;
            }
            if (!IsPublic(named))
            {
                problems.Add(Diagnostic.Create(Diagnostics.NotBindable, location, named.ToDisplayString(), "it is not public"));
                continue;
            }
            yield return (named, location);
        }
    }

    private static bool IsPublic(INamedTypeSymbol type)
    {
        for (ITypeSymbol? t = type; t is not null; t = t.ContainingType)
        {
            if (t.DeclaredAccessibility != Accessibility.Public)
            {
                return false;
            }
        }
        return type.TypeArguments.OfType<INamedTypeSymbol>().All(IsPublic);
    }

    // Each innermost list of strings in the initializer is one entry: type, member, parameter types.
    private static IEnumerable<BlackListEntry> Entries(SemanticModel model, ExpressionSyntax value)
    {
        var containers = value.DescendantNodesAndSelf().Where(n => n is InitializerExpressionSyntax or CollectionExpressionSyntax)
            .Where(n => !n.DescendantNodes().Any(d => d is InitializerExpressionSyntax or CollectionExpressionSyntax));
        foreach (var container in containers)
        {
            var texts = new List<string>();
            var elements = container switch
            {
                InitializerExpressionSyntax init => init.Expressions.ToList(),
                CollectionExpressionSyntax collection => collection.Elements.OfType<ExpressionElementSyntax>().Select(e => e.Expression).ToList(),
                _ => new List<ExpressionSyntax>(),
            };
            foreach (var element in elements)
            {
                if (model.GetConstantValue(element) is { HasValue: true, Value: string s })
                {
                    texts.Add(s);
                }
            }
            if (texts.Count > 0)
            {
                yield return new BlackListEntry(texts, container.GetLocation());
            }
        }
    }
}

/// <summary>One member kept out of Lua: a type's full name, the member's name and, for one overload, its parameter types' full names.</summary>
internal sealed class BlackListEntry
{
    public BlackListEntry(List<string> parts, Location location)
    {
        Parts = parts;
        Location = location;
    }

    public List<string> Parts { get; }

    public Location Location { get; }

    public string Text => string.Join(", ", Parts);

    public string TypeName => Parts[0];

    public string? MemberName => Parts.Count > 1 ? Parts[1] : null;

    public ImmutableArray<string> ParameterTypes => Parts.Skip(2).ToImmutableArray();

    /// <summary>Why the entry names no member, or null when it does.</summary>
    public string? Resolve(Compilation compilation)
    {
        if (Parts.Count < 2)
        {
            return "an entry needs a type's full name and a member name";
        }
        var type = compilation.GetTypeByMetadataName(TypeName);
        if (type is null)
        {
            return $"there is no type '{TypeName}'";
        }
        var members = AllMembers(type).Where(m => m.Name == MemberName).ToList();
        if (members.Count == 0)
        {
            return $"{TypeName} has no member '{MemberName}'";
        }
        if (Parts.Count > 2 && !members.OfType<IMethodSymbol>().Any(Matches))
        {
            return $"{TypeName}.{MemberName} has no overload taking ({string.Join(", ", ParameterTypes)})";
        }
        return null;
    }

    public bool Covers(ISymbol member)
    {
        if (member.Name != MemberName || Parts.Count < 2)
        {
            return false;
        }
        if (Parts.Count > 2 && (member is not IMethodSymbol method || !Matches(method)))
        {
            return false;
        }
        for (var t = member.ContainingType; t is not null; t = t.BaseType)
        {
            if (FullName(t) == TypeName)
            {
                return true;
            }
        }
        return false;
    }

    private bool Matches(IMethodSymbol method) =>
        method.Parameters.Length == Parts.Count - 2 && method.Parameters.Select(p => FullName(p.Type)).SequenceEqual(ParameterTypes);

    private static IEnumerable<ISymbol> AllMembers(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                yield return member;
            }
        }
    }

    private static readonly SymbolDisplayFormat FullNameFormat = new(
        globalNamespaceStyle: SymbolDisplayGlobalNamespaceStyle.Omitted,
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.None);

    /// <summary>The C# full name without keywords for special types ("System.String", "System.Int32[]").</summary>
    internal static string FullName(ITypeSymbol type) => type.ToDisplayString(FullNameFormat);
}

internal static class Diagnostics
{
    public static readonly DiagnosticDescriptor Skipped = new(
        "TLUA001", "Member not exported to Lua", "{0} is not exported to Lua: {1}", "Lua", DiagnosticSeverity.Info, true);

    public static readonly DiagnosticDescriptor NotBindable = new(
        "TLUA002", "Listed type has no Lua binding", "{0} is listed for scripts but gets no Lua binding: {1}", "Lua", DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BadBlackListEntry = new(
        "TLUA003", "Black list entry names no member", "The black list entry ({0}) names no member: {1}", "Lua", DiagnosticSeverity.Error, true);
}
