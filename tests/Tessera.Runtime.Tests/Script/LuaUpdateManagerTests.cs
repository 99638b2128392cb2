using Tessera.Engine.Platform;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

public sealed class LuaUpdateManagerTests
{
    private static LuaUpdateManager Start(ScriptFixture f, string main)
    {
        f.AddBundle("assets_logic_1", ("Main.lua", main));
        var forwarder = f.Runtime.Host.CreateObject("Launch").AddComponent<LuaUpdateManager>();
        ScriptManager.Singleton.Init();
        return forwarder;
    }

    private static string Trace() => (string)ScriptManager.Singleton.luaenv!.DoString("return table.concat(Trace, ' ')", "t.lua")[0]!;

    [Fact]
    public void Scripts_hand_over_their_frame_functions_which_run_in_frame_order()
    {
        using var f = new ScriptFixture();
        var forwarder = Start(f,
            "Trace = {}\n" +
            "local function add(s) Trace[#Trace + 1] = s end\n" +
            "LuaUpdateManager.Singleton:InitLua(function() add('u') end, function() add('f') end, function() add('l') end)");
        Assert.Same(forwarder, LuaUpdateManager.Singleton);
        f.Runtime.Host.StepFrames(2);
        var trace = Trace().Split(' ');
        Assert.Equal(2, trace.Count(s => s == "u"));
        Assert.Equal(2, trace.Count(s => s == "l"));
        Assert.Contains("f", trace);
        Assert.True(Array.IndexOf(trace, "u") < Array.IndexOf(trace, "l"));
        Assert.True(Array.LastIndexOf(trace, "f") < Array.LastIndexOf(trace, "u"));
    }

    [Fact]
    public void A_second_init_replaces_all_three_including_absent_ones()
    {
        using var f = new ScriptFixture();
        Start(f,
            "Trace = {}\n" +
            "local function add(s) Trace[#Trace + 1] = s end\n" +
            "LuaUpdateManager.Singleton:InitLua(function() add('u') end, function() add('f') end, function() add('l') end)\n" +
            "function Switch() LuaUpdateManager.Singleton:InitLua(function() add('U') end) end");
        ScriptManager.Singleton.CallFunctionNoParaAndReturn("Switch");
        ScriptManager.Singleton.DoString("Trace = {}", "t.lua");
        f.Runtime.Host.StepFrames(3);
        Assert.Equal("U U U", Trace());
    }

    [Fact]
    public void An_error_in_a_frame_function_is_logged_and_it_runs_again_next_frame()
    {
        using var f = new ScriptFixture();
        Start(f, "Trace = {} LuaUpdateManager.Singleton:InitLua(function() Trace[#Trace + 1] = 'u' error('frame failed') end)");
        f.Runtime.Host.StepFrames(2);
        Assert.Equal("u u", Trace());
        Assert.Contains(f.Runtime.Log.Entries, e => e.Severity >= LogSeverity.Error && (e.Exception?.Message ?? e.Message).Contains("Main.lua:1: frame failed"));
    }

    [Fact]
    public void Each_frame_releases_references_that_csharp_dropped_without_releasing()
    {
        using var f = new ScriptFixture();
        Start(f, "function Probe() end");
        var env = ScriptManager.Singleton.luaenv!;
        int before = env.LiveReferenceCount;
        DropReference();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(before + 1, env.LiveReferenceCount);
        f.Runtime.Host.StepFrames(1);
        Assert.Equal(before, env.LiveReferenceCount);
    }

    private static void DropReference() => _ = ScriptManager.Singleton.GetFunction("Probe");
}
