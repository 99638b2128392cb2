using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Input;
using Tessera.Engine.Physics;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Input;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Input;

/// <summary>Polygon clicks, click agents and tilt, driven by scripted frames and, where scripts use them, from real Lua.</summary>
public sealed class ClickAndTiltTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly SyntheticInput script = new();
    private readonly LuaHost lua = new();

    public ClickAndTiltTests()
    {
        fixture.Host.Input.AddSource(script);
        LuaExports.RegisterAll(lua);
        ScriptManager.Singleton.luaenv = lua;
        lua.DoString("clicked = {}", "setup.lua");
    }

    public void Dispose()
    {
        ScriptManager.Singleton.luaenv = null;
        lua.Dispose();
        fixture.Dispose();
    }

    private long Frame => fixture.Host.Time.FrameCount;

    private void Tap(float x, float y)
    {
        script.At(Frame + 1).Pointer(x, y).Press().At(Frame + 2).Release();
        fixture.Host.StepFrames(2);
    }

    // The stage camera films window pixel (x, y) at world (x, -y) in a window of the design size.
    private SceneObject Region(string name)
    {
        _ = RuntimeHost.Ui.Stage;
        var obj = fixture.Host.CreateObject(name);
        lua.SetGlobal(name, obj);
        return obj;
    }

    private string[] Clicked() => ((LuaTable)lua.GetGlobal("clicked")!) is { } t
        ? Enumerable.Range(1, (int)t.Length).Select(i => (string)t[i]!).ToArray()
        : [];

    [Fact]
    public void Polygons_added_from_lua_answer_presses_inside_them_front_most_only()
    {
        Region("map");
        Region("island").Transform.LocalPosition = new Vector3(0, 0, 0);
        fixture.Host.CreateObject("checker").AddComponent<PolygonClickChecker>();
        lua.DoString("""
            local function record(go) clicked[#clicked + 1] = go.Name end
            -- a concave L across window (100..400, 100..400); points as tables with x and y
            PolygonClick.AddClick(map, { {x=100, y=-100}, {x=400, y=-100}, {x=400, y=-200}, {x=200, y=-200}, {x=200, y=-400}, {x=100, y=-400} }, record)
            PolygonClick.AddClick(island, { {x=150, y=-120}, {x=180, y=-120}, {x=180, y=-150} }, record)
            """, "map.lua");
        fixture.Host.StepFrames(1);
        Tap(150, 300);  // the upright arm
        Tap(300, 300);  // the notch of the L
        Tap(170, 125);  // both: the island was added last
        Assert.Equal(["map", "island"], Clicked());

        lua.DoString("PolygonClick.RemoveClick(island)", "remove.lua");
        Tap(170, 125);  // the island's collider still takes the press; nothing is called
        Assert.Equal(["map", "island"], Clicked());
    }

    [Fact]
    public void Polygons_take_script_vectors_as_points()
    {
        var region = Region("region");
        lua.DoString("""
            PolygonClick.AddClick(region, { Vector2.New(0, 0), Vector2.New(50, 0), Vector2.New(50, -50) }, function(go) clicked[#clicked + 1] = go.Name end)
            """, "vectors.lua");
        Assert.Equal([new(0, 0), new(50, 0), new(50, -50)], region.GetComponent<PolygonCollider2D>()!.Points);
    }

    [Theory]
    [InlineData("{ {x=0, y=0}, {x=1, y=0} }", "at least 3 points, got 2")]
    [InlineData("{ {x=0, y=0}, {x=1, y=0}, nil, {x=1, y=1} }", "vertex 3 is missing")]
    [InlineData("{ {x=0, y=0}, {x=1, y=0}, 'corner' }", "vertex 3 is not a 2D point")]
    [InlineData("{ {x=0, y=0}, {x=1}, {x=1, y=1} }", "vertex 2 is not a 2D point")]
    public void A_bad_vertex_list_is_a_lua_error_naming_the_index_and_the_old_polygon_stays(string list, string message)
    {
        var map = Region("map");
        lua.DoString("""
            PolygonClick.AddClick(map, { {x=0, y=0}, {x=10, y=0}, {x=10, y=-10} }, function(go) clicked[#clicked + 1] = 'old' end)
            """, "first.lua");
        var results = lua.DoString($"return pcall(PolygonClick.AddClick, map, {list}, function() clicked[#clicked + 1] = 'new' end)", "bad.lua");
        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
        Assert.Equal(3, map.GetComponent<PolygonCollider2D>()!.PointCount);
        map.GetComponent<PolygonClick>()!.Run();
        Assert.Equal(["old"], Clicked());
    }

    [Fact]
    public void Without_a_ui_camera_the_checker_ignores_presses_with_one_warning()
    {
        var map = fixture.Host.CreateObject("map");
        int calls = 0;
        PolygonClick.AddClick(map, [new(0, 0), new(1000, 0), new(1000, -1000)], _ => calls++);
        fixture.Host.CreateObject("checker").AddComponent<PolygonClickChecker>();
        Tap(500, 100);
        Tap(500, 100);
        Assert.Equal(0, calls);
        Assert.Single(fixture.Log.Entries, e => e.Severity == LogSeverity.Warning && e.Message.Contains("UICamera"));
        Assert.DoesNotContain(fixture.Log.Entries, e => e.Exception is not null);
    }

    // A chest of size 2 at the origin, seen by a main camera 10 units in front of it.
    private ObjectClickAgent Chest()
    {
        var camera = fixture.Host.CreateObject("Main Camera");
        camera.Tag = GraphicsSystem.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var chest = fixture.Host.CreateObject("chest");
        chest.Transform.LocalScale = new Vector3(2, 2, 2);
        chest.AddComponent<BoxCollider>();
        return chest.AddComponent(new ObjectClickAgent { agentName = "Chest", luaTableName = "Treasure" });
    }

    [Fact]
    public void An_agent_calls_its_tables_function_on_a_tap_and_looks_again_while_it_is_missing()
    {
        var agent = Chest();
        fixture.Host.StepFrames(1);
        lua.DoString("Treasure = 5", "not_a_table.lua");
        Tap(640, 360);
        lua.DoString("Treasure = { OnChestClick = 'soon' }", "not_a_function.lua");
        Tap(640, 360);
        Assert.Null(agent.clickAction);
        lua.DoString("function Treasure.OnChestClick() clicked[#clicked + 1] = 'chest' end", "defined.lua");
        Tap(640, 360);
        Tap(20, 20); // off the chest
        script.At(Frame + 1).Pointer(640, 360).Press().At(Frame + 2).Pointer(20, 20).At(Frame + 3).Release(); // pressed on, released off
        fixture.Host.StepFrames(3);
        Assert.Equal(["chest"], Clicked());
    }

    [Fact]
    public void An_agents_kept_function_goes_with_its_lua_state()
    {
        var agent = Chest();
        lua.DoString("Treasure = { OnChestClick = function() clicked[#clicked + 1] = 'first state' end }", "first.lua");
        fixture.Host.StepFrames(1);
        Tap(640, 360);
        Assert.NotNull(agent.clickAction);

        using var next = new LuaHost();
        next.DoString("Treasure = { OnChestClick = function() tapped = true end }", "second.lua");
        ScriptManager.Singleton.luaenv = next;
        lua.Dispose();
        Tap(640, 360);
        Assert.Equal(true, next.GetGlobal("tapped"));
        ScriptManager.Singleton.luaenv = null;
    }

    [Theory]
    [InlineData(640f, 360f, 1f)]  // the front face, 1 unit before the centre
    [InlineData(5f, 5f, -1f)]     // off the collider
    public void The_pointer_cast_gives_the_hit_distance_from_the_centre_or_minus_one(float x, float y, float expected)
    {
        var agent = Chest();
        script.At(Frame + 1).Pointer(x, y);
        fixture.Host.StepFrames(1);
        Assert.Equal(expected, SceneHelper.CastMousePosToCardScaleObjCenterDis(agent.GetComponent<BoxCollider>()), 3);
    }

    private InputGyroscope Tilt()
    {
        var tilt = fixture.Host.CreateObject("tilt").AddComponent<InputGyroscope>();
        fixture.Host.StepFrames(1);
        return tilt;
    }

    [Fact]
    public void Tilt_actions_run_once_a_frame_each_and_the_gyroscope_is_on_exactly_while_there_are_some()
    {
        var tilt = Tilt();
        var calls = new List<string>();
        Action<Gyroscope> a = _ => calls.Add("a");
        Action<Gyroscope> b = g => calls.Add($"b {g.Pitch:0}");
        Assert.Same(tilt, InputGyroscope.Singleton);
        tilt.AddAction(a);
        tilt.AddAction(a);
        tilt.AddAction(b);
        Assert.True(fixture.Host.Input.Gyroscope.Enabled);
        script.At(Frame + 1).Tilt(12, 0);
        fixture.Host.StepFrames(1);
        Assert.Equal(["a", "b 12"], calls);
        tilt.RemoveAction(a);
        Assert.True(fixture.Host.Input.Gyroscope.Enabled);
        tilt.RemoveAction(b);
        Assert.False(fixture.Host.Input.Gyroscope.Enabled);
        fixture.Host.StepFrames(1);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void An_action_that_clears_or_removes_others_during_the_calls_stops_them_at_once()
    {
        var tilt = Tilt();
        var calls = new List<string>();
        Action<Gyroscope>? second = null;
        Action<Gyroscope> first = _ =>
        {
            calls.Add("first");
            tilt.RemoveAction(second!);
        };
        second = _ => calls.Add("second");
        Action<Gyroscope> clearing = _ =>
        {
            calls.Add("clearing");
            tilt.ClearAllAction();
        };
        tilt.AddAction(first);
        tilt.AddAction(second);
        tilt.AddAction(clearing);
        tilt.AddAction(_ => calls.Add("last"));
        fixture.Host.StepFrames(2);
        Assert.Equal(["first", "clearing"], calls);
        Assert.False(fixture.Host.Input.Gyroscope.Enabled);
    }

    [Fact]
    public void Without_a_gyroscope_actions_stay_but_are_never_called()
    {
        fixture.Host.Input.SupportsGyroscope = false;
        var tilt = Tilt();
        int calls = 0;
        tilt.AddAction(_ => calls++);
        fixture.Host.StepFrames(3);
        Assert.Equal(0, calls);
        Assert.Single(tilt.gyroAction);
    }

    [Fact]
    public void Scripts_add_tilt_actions_and_read_the_gyroscope()
    {
        Tilt();
        lua.DoString("""
            seen = {}
            InputGyroscope.Singleton:AddAction(function(g) seen[#seen + 1] = g.Pitch end)
            """, "tilt.lua");
        script.At(Frame + 1).Tilt(7, 3);
        fixture.Host.StepFrames(1);
        Assert.Equal(7.0, lua.DoString("return seen[1]", "read.lua")[0]);
        // The same function twice is one action; removing it from the script finds it.
        lua.DoString("""
            InputGyroscope.Singleton:ClearAllAction()
            count = 0
            local function tilt(g) count = count + 1 end
            InputGyroscope.Singleton:AddAction(tilt)
            InputGyroscope.Singleton:AddAction(tilt)
            remove = function() InputGyroscope.Singleton:RemoveAction(tilt) end
            """, "twice.lua");
        fixture.Host.StepFrames(1);
        Assert.Equal(1L, lua.DoString("return count", "count.lua")[0]);
        lua.DoString("remove()", "remove.lua");
        Assert.False(fixture.Host.Input.Gyroscope.Enabled);
        Assert.Empty(InputGyroscope.Singleton!.gyroAction);
    }
}
