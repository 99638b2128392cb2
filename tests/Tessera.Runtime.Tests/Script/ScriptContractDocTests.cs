using System.Text.RegularExpressions;
using Tessera.Lua;
using Tessera.Lua.Modules;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

/// <summary>Every Lua example of the script contract (docs/scripts.md) runs as written.</summary>
public sealed partial class ScriptContractDocTests
{
    [GeneratedRegex("```lua\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    private static string Contract()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", "scripts.md");
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return File.ReadAllText(candidate);
            }
        }
        throw new FileNotFoundException("docs/scripts.md not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<int> Examples => new(Enumerable.Range(0, LuaBlock().Matches(Contract()).Count));

    [Theory]
    [MemberData(nameof(Examples))]
    public void The_example_runs(int index)
    {
        var example = LuaBlock().Matches(Contract())[index].Groups[1].Value;
        using var fixture = new RuntimeFixture();
        fixture.Host.Scenes.Active.CreateObject("scripts").AddComponent<LuaUpdateManager>();
        using var lua = new LuaHost();
        NativeModules.Register(lua, new NativeModuleOptions());
        LuaExports.RegisterAll(lua);
        // The runtime calls back into the script environment, so the example's state is that one.
        ScriptManager.Singleton.luaenv = lua;

        try
        {
            lua.DoString(example, $"scripts.md example {index + 1}");
        }
        finally
        {
            ScriptManager.Singleton.luaenv = null;
        }
    }
}
