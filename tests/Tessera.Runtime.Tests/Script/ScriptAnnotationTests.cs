using System.Diagnostics;
using System.Text.RegularExpressions;
using Tessera.Lua;

namespace Tessera.Runtime.Tests.Script;

/// <summary>The committed annotations (docs/lua/tessera.lua) against the build's and against a live state.</summary>
public sealed partial class ScriptAnnotationTests
{
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException(relative + " not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_committed_copy_is_what_the_build_makes()
    {
        var committed = File.ReadAllText(RepoFile("docs/lua/tessera.lua"));

        Assert.True(committed == LuaExports.Annotations,
            "docs/lua/tessera.lua is not what the build makes: build Tessera.Runtime (it rewrites the file) and commit it");
    }

    [Theory]
    [InlineData("docs/lua/tessera.lua")]
    [InlineData("docs/lua/modules.lua")]
    public void The_lua_compiler_parses_the_annotations(string file)
    {
        var start = new ProcessStartInfo("luac5.4", ["-p", RepoFile(file)]) { RedirectStandardError = true };
        using var luac = Process.Start(start)!;
        var errors = luac.StandardError.ReadToEnd();
        luac.WaitForExit();

        Assert.True(luac.ExitCode == 0, errors);
    }

    [GeneratedRegex(@"^---@class (\w+)", RegexOptions.Multiline)]
    private static partial Regex ClassLine();

    [GeneratedRegex(@"^---@field (\w+) ", RegexOptions.Multiline)]
    private static partial Regex FieldLine();

    [GeneratedRegex(@"^function (\w+)[.:](\w+)\(", RegexOptions.Multiline)]
    private static partial Regex FunctionLine();

    // "Type.member" for every member the annotations describe (fields belong to the class above them).
    private static HashSet<string> Annotated(string text)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        string? current = null;
        foreach (var line in text.Split('\n'))
        {
            if (ClassLine().Match(line) is { Success: true } c)
            {
                current = c.Groups[1].Value;
                names.Add(current);
            }
            else if (FieldLine().Match(line) is { Success: true } f && current is not null)
            {
                names.Add(current + "." + f.Groups[1].Value);
            }
            else if (FunctionLine().Match(line) is { Success: true } fn)
            {
                names.Add(fn.Groups[1].Value + "." + fn.Groups[2].Value);
            }
        }
        return names;
    }

    [Fact]
    public void The_annotations_and_a_live_state_name_the_same_types_and_members()
    {
        using var lua = new LuaHost();
        LuaExports.RegisterAll(lua);
        var live = new HashSet<string>(StringComparer.Ordinal);
        foreach (var binding in lua.Bindings.Values)
        {
            live.Add(binding.LuaName);
            foreach (var member in binding.MethodNames.Concat(binding.GetterNames).Concat(binding.SetterNames).Concat(binding.StaticMethodNames)
                .Concat(binding.StaticGetterNames).Concat(binding.StaticSetterNames).Concat(binding.ConstantNames))
            {
                live.Add(binding.LuaName + "." + member);
            }
        }
        var annotated = Annotated(File.ReadAllText(RepoFile("docs/lua/tessera.lua")));

        Assert.Empty(live.Except(annotated).Order());
        Assert.Empty(annotated.Except(live).Order());
    }
}
