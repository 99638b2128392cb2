using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tessera.Lua.Tests;

/// <summary>The binding generator run on small compilations with an export list: what it refuses, it names.</summary>
public sealed class ExportListBuildTests
{
    private static ISourceGenerator Generator()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
#if DEBUG
            var path = Path.Combine(dir.FullName, "src", "Tessera.Lua.Generator", "bin", "Debug", "netstandard2.0", "Tessera.Lua.Generator.dll");
#else
            var path = Path.Combine(dir.FullName, "src", "Tessera.Lua.Generator", "bin", "Release", "netstandard2.0", "Tessera.Lua.Generator.dll");
#endif
            if (File.Exists(path))
            {
                var type = Assembly.LoadFrom(path).GetType("Tessera.Lua.Generator.LuaBindingGenerator", throwOnError: true)!;
                return ((IIncrementalGenerator)Activator.CreateInstance(type)!).AsSourceGenerator();
            }
        }
        throw new FileNotFoundException("Tessera.Lua.Generator.dll not found above " + AppContext.BaseDirectory);
    }

    private static List<Diagnostic> Run(string source) => RunWithSources(source).Diagnostics;

    private static (List<Diagnostic> Diagnostics, string Generated) RunWithSources(string source)
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).Append(MetadataReference.CreateFromFile(typeof(LuaHost).Assembly.Location));
        var compilation = CSharpCompilation.Create("ListProbe", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var driver = CSharpGeneratorDriver.Create(Generator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var generated = string.Join("\n", driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        return (diagnostics.Concat(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)).ToList(), generated);
    }

    private static string List(string callable, string blackList) => $$"""
        using System;
        using System.Collections.Generic;
        namespace Probe;
        public sealed class Card { public int Cost { get; set; } public void Play() { } public void Play(int times) { } }
        internal sealed class Hidden { }
        public static class ScriptExportList
        {
            public static readonly IReadOnlyList<Type> ScriptCallableTypes = [{{callable}}];
            public static readonly IReadOnlyList<Type> ScriptCallbackTypes = [typeof(Action<int>)];
            public static readonly IReadOnlyList<IReadOnlyList<string>> BlackList = [{{blackList}}];
        }
        """;

    public static TheoryData<string, string, string, string> Refused => new()
    {
        { "typeof(Card)", """["Probe.Card", "Discard"]""", "TLUA003", "(Probe.Card, Discard) names no member: Probe.Card has no member 'Discard'" },
        { "typeof(Card)", """["Probe.Deck", "Play"]""", "TLUA003", "there is no type 'Probe.Deck'" },
        { "typeof(Card)", """["Probe.Card", "Play", "System.String"]""", "TLUA003", "Probe.Card.Play has no overload taking (System.String)" },
        { "typeof(Hidden)", "", "TLUA002", "Probe.Hidden is listed for scripts but gets no Lua binding: it is not public" },
        { "typeof(List<>)", "", "TLUA002", "an open generic type has no members to call" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_list_entry_it_cannot_honour_fails_the_build_naming_it(string callable, string blackList, string id, string message)
    {
        var errors = Run(List(callable, blackList)).Where(d => d.Severity == DiagnosticSeverity.Error).ToList();

        Assert.Contains(errors, d => d.Id == id && d.GetMessage().Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_list_builds_and_leaves_black_listed_overloads_out()
    {
        var (diagnostics, generated) = RunWithSources(List("typeof(Card), typeof(Card), typeof(List<int>)", """["Probe.Card", "Play", "System.Int32"]"""));

        Assert.DoesNotContain(diagnostics, d => d.Severity == DiagnosticSeverity.Error);
        Assert.Contains("self.Play()", generated);
        Assert.DoesNotContain("self.Play(p_times)", generated);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(generated, @"typeof\(global::Probe\.Card\), ""Card""\)"));
        Assert.Contains("\"List_Int32\"", generated);
    }
}
