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

    private static int[] RepeatCounts(ScriptFixture f, string message) => f.Runtime.Log.Entries
        .Where(e => e.Message.Contains(message + " … repeated ", StringComparison.Ordinal))
        .Select(e => int.Parse(e.Message[(e.Message.LastIndexOf("repeated ", StringComparison.Ordinal) + 9)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))
        .ToArray();

    private static int Logged(ScriptFixture f, string message) =>
        f.Runtime.Log.Entries.Count(e => e.Exception is not null && e.Exception.Message.Contains(message, StringComparison.Ordinal));

    [Fact]
    public void An_error_repeated_each_frame_is_logged_once_then_counted_each_second_and_again_after_a_quiet_second()
    {
        using var f = new ScriptFixture();
        Start(f, "Calls, Failing = 0, true\n" +
                 "LuaUpdateManager.Singleton:InitLua(function() Calls = Calls + 1 if Failing then error('every frame') end end)");
        const string message = "Main.lua:2: every frame";
        f.Runtime.Host.StepFrames(100); // 2.5 s at 40 frames per second
        Assert.Equal(100L, ScriptManager.Singleton.luaenv!.GetGlobal("Calls"));
        Assert.Equal(1, Logged(f, message));
        var counts = RepeatCounts(f, message);
        Assert.Equal(2, counts.Length);
        Assert.All(counts, n => Assert.InRange(n, 38, 41));

        // The error stops: what was still counted is reported, then the error is forgotten.
        ScriptManager.Singleton.DoString("Failing = false", "t.lua");
        f.Runtime.Host.StepFrames(80);
        Assert.Equal(99, RepeatCounts(f, message).Sum());

        ScriptManager.Singleton.DoString("Failing = true", "t.lua");
        f.Runtime.Host.StepFrames(1);
        Assert.Equal(2, Logged(f, message));
    }

    [Fact]
    public void Different_errors_are_each_logged_once()
    {
        using var f = new ScriptFixture();
        Start(f, "local n = 0\n" +
                 "LuaUpdateManager.Singleton:InitLua(function() n = n + 1 error(n % 2 == 0 and 'even' or 'odd') end, nil, function() error('late') end)");
        f.Runtime.Host.StepFrames(20);
        Assert.Equal(1, Logged(f, "Main.lua:2: even"));
        Assert.Equal(1, Logged(f, "Main.lua:2: odd"));
        Assert.Equal(1, Logged(f, "Main.lua:2: late"));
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

/// <summary>The scripts' event listener failing the same way each frame: once in full, then counts, like a frame function.</summary>
public sealed class ScriptListenerErrorTests
{
    private sealed class EveryFrameEvent : Tessera.Engine.Scene.Behaviour
    {
        protected override void Update() => EventDispatcher.Singleton.DispatchEvent(7);
    }

    [Fact]
    public void A_listener_error_repeated_each_frame_is_logged_once_then_counted()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua",
            "Heard = 0\n" +
            "EventHelper = { CSCallLuaDispatch = function(id) Heard = Heard + 1 error('listener ' .. id) end }\n" +
            "EventDispatcher.Singleton:AddLuaListener(7)"));
        var launch = f.Runtime.Host.CreateObject("Launch");
        launch.AddComponent<LuaUpdateManager>();
        ScriptManager.Singleton.Init();
        launch.AddComponent<EveryFrameEvent>();
        f.Runtime.Host.StepFrames(60); // 1.5 s

        Assert.Equal(60L, ScriptManager.Singleton.luaenv!.GetGlobal("Heard"));
        var lines = f.Runtime.Log.Entries.Where(e => (e.Exception?.Message ?? e.Message).Contains("Main.lua:2: listener 7", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 2, string.Join("\n", lines.Select(l => l.Message)));
        Assert.NotNull(lines[0].Exception);
        Assert.Matches(@"… repeated (39|40) times$", lines[1].Message);
    }
}
