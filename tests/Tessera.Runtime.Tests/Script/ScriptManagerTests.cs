using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

public sealed class ScriptManagerTests
{
    [Fact]
    public void Init_runs_main_which_requires_scripts_and_logs_through_the_debugger()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "local m = require 'ui/Menu' Debugger.Log('main ran with ' .. m.title)"));
        f.WritePackageScript("menu.script", "return { title = 'menu' }");
        ScriptManager.Singleton.Init();
        Assert.True(f.Runtime.Log.Contains("main ran with menu", LogSeverity.Log));
    }

    [Fact]
    public void Errors_in_main_name_the_chunk_in_message_and_traceback()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "require 'Helper'"), ("Helper.lua", "local function boom()\n  error('bad card')\nend\nboom()"));
        var ex = Assert.Throws<LuaException>(() => ScriptManager.Singleton.Init());
        Assert.Equal("Helper.lua:2: bad card", ex.Message);
        Assert.Contains("Helper.lua:4:", ex.LuaTraceback);
        Assert.Contains("Main.lua:1:", ex.LuaTraceback);
    }

    [Fact]
    public void The_custom_loader_serves_in_memory_missing_and_damaged_scripts()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "Result = { inmem = require('InMemory').ccc, missing = require('nowhere') }"));
        File.WriteAllBytes(f.UpdateRoot + "Bad.script", new byte[12]);
        var scripts = ScriptManager.Singleton;
        scripts.Init();
        using var result = scripts.GetTable("Result")!;
        Assert.Equal(9999L, result["inmem"]);
        Assert.Equal(false, result["missing"]);
        var ex = Assert.Throws<LuaException>(() => scripts.DoString("require 'Bad'", "Probe.lua"));
        Assert.Contains("Bad.script", ex.Message);
        Assert.StartsWith("Probe.lua:1:", ex.Message);
    }

    [Fact]
    public void DoFile_appends_lua_to_the_chunk_name_and_a_missing_script_is_an_error_only_there()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", ""), ("Probe.lua", "return debug.getinfo(1, 'S').source"));
        var scripts = ScriptManager.Singleton;
        scripts.Init();
        Assert.Equal("@Probe.lua", scripts.DoFile("Probe")![0]);
        Assert.Equal("@Probe.lua.lua", scripts.DoFile("Probe.lua")![0]);
        Assert.Throws<FileNotFoundException>(() => scripts.DoFile("Ghost"));
        Assert.Null(scripts.DoFileSafe("Ghost"));
        Assert.Null(scripts.DoFile(""));
    }

    [Fact]
    public void Operations_do_nothing_without_an_environment()
    {
        using var f = new ScriptFixture();
        var scripts = ScriptManager.Singleton;
        Assert.Null(scripts.GetTable("EventHelper"));
        Assert.Null(scripts.GetLuaAction("Update"));
        Assert.Null(scripts.CallFunction("Update"));
        Assert.Null(scripts.CallLuaNewWindowFunc("Bag"));
        scripts.CallFunctionNoParaAndReturn("Update");
        scripts.Tick();
    }

    [Fact]
    public void Calls_fetch_globals_and_new_table_functions_yield_only_tables()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua",
            "Calls = 0\nfunction Count(n) Calls = Calls + (n or 1) return Calls, 'x' end\n" +
            "function NewLuaWindow(name) return { name = name } end\nfunction NewLuaAction(name) return 'not a table' end\n"));
        var scripts = ScriptManager.Singleton;
        scripts.Init();
        Assert.Equal(new object?[] { 5L, "x" }, scripts.CallFunction("Count", 5));
        scripts.CallFunctionNoParaAndReturn("Count");
        var action = scripts.GetLuaAction("Count")!;
        action();
        var withOne = scripts.GetLuaActionWithP1<int>("Count")!;
        withOne(10);
        Assert.Equal(17L, scripts.luaenv!.GetGlobal("Calls"));
        using var window = scripts.CallLuaNewWindowFunc("BagWindow")!;
        Assert.Equal("BagWindow", window["name"]);
        Assert.Null(scripts.CallLuaNewActionFunc("x"));
        Assert.Null(scripts.CallLuaNewGameStateFunc("x"));

        int references = scripts.luaenv.LiveReferenceCount;
        scripts.Shutdown();
        action(); // a callback of a closed environment does nothing
        Assert.True(references >= 2);
    }

    [Fact]
    public void Init_registers_the_native_modules_before_main_runs()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "Json = require 'rapidjson'"));
        var scripts = ScriptManager.Singleton;
        scripts.ModuleInstallers.Add(host => host.RegisterModule("rapidjson", state =>
        {
            state.NewTable();
            state.PushString("probe");
            state.SetField(-2, "name");
            return 1;
        }));
        scripts.Init();
        using var json = scripts.GetTable("Json")!;
        Assert.Equal("probe", json["name"]);
    }

    [Fact]
    public void A_second_init_replaces_the_environment()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "Runs = (Runs or 0) + 1"));
        var scripts = ScriptManager.Singleton;
        scripts.Init();
        var first = scripts.luaenv!;
        scripts.Init();
        Assert.True(first.IsDisposed);
        Assert.Equal(1L, scripts.luaenv!.GetGlobal("Runs"));
    }
}
