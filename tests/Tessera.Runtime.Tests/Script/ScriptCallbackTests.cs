using System.Numerics;
using System.Reflection;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Lua;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.UI;
using Tessera.UI.Events;

namespace Tessera.Runtime.Tests.Script;

/// <summary>Every listed callback type made from a Lua function and called from C#, before and after the state is replaced.</summary>
public sealed class ScriptCallbackTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly List<string> log = new();
    private readonly UiContext ui;
    private LuaHost lua;

    public ScriptCallbackTests()
    {
        ui = new UiContext(fixture.Host);
        lua = NewState();
    }

    public void Dispose()
    {
        lua.Dispose();
        ui.Dispose();
        fixture.Dispose();
    }

    private LuaHost NewState()
    {
        var state = new LuaHost(log.Add);
        LuaExports.RegisterAll(state);
        state.SetGlobal("item", new UiComponent(ui));
        state.DoString("""
            calls = {}
            function record(result)
              return function(...)
                local seen = { n = select('#', ...) }
                for i = 1, seen.n do seen[i] = type((select(i, ...))) end
                calls[#calls + 1] = table.concat(seen, ",", 1, seen.n) .. "/" .. seen.n
                return result
              end
            end
            """, "callbacks.lua");
        return state;
    }

    // A sample argument of each parameter type the listed callbacks take, and the Lua type it arrives as.
    private (object? Value, string LuaType) Argument(Type type)
    {
        if (type == typeof(int)) return (7, "number");
        if (type == typeof(uint)) return (7u, "number");
        if (type == typeof(float)) return (1.5f, "number");
        if (type == typeof(double)) return (2.5, "number");
        if (type == typeof(string)) return ("text", "string");
        if (type == typeof(byte[])) return (new byte[] { 1, 2 }, "string");
        if (type == typeof(object)) return ("value", "string");
        if (type == typeof(Vector2)) return (new Vector2(1, 2), "userdata");
        if (type == typeof(Vector3)) return (new Vector3(1, 2, 3), "userdata");
        if (type == typeof(LuaTable)) return (lua.DoString("return {}", "t.lua")[0], "table");
        if (type == typeof(UiObject)) return (new UiComponent(ui), "userdata");
        if (type == typeof(Tessera.Engine.Scene.Transform)) return (fixture.Host.Scenes.Active.CreateObject("t").Transform, "userdata");
        if (type == typeof(Tessera.Engine.Scene.SceneObject)) return (fixture.Host.Scenes.Active.CreateObject("o"), "userdata");
        if (type == typeof(Asset)) return (new BinaryAsset(null, "blob"), "userdata");
        if (type == typeof(Texture2D)) return (new Texture2D("white", new ImageData(1, 1, new byte[4])), "userdata");
        if (type == typeof(BaseWindowLuaBridge)) return (new BaseWindowLuaBridge("LuaWin"), "userdata");
        if (type == typeof(Tessera.Skeleton.TrackEntry)) return (SampleTrackEntry(), "userdata");
        if (type == typeof(Tessera.Engine.Timelines.TimelinePlayer)) return (fixture.Host.Scenes.Active.CreateObject("d").AddComponent<Tessera.Engine.Timelines.TimelinePlayer>(), "userdata");
        if (type == typeof(Tessera.Skeleton.SkeletonEvent)) return (new Tessera.Skeleton.SkeletonEvent(SampleTrackEntry().State.Data.Events["hit"], 0.5f, 1, 2, "s"), "userdata");
        if (type == typeof(UiEvent))
        {
            var source = new UiComponent(ui);
            UiEvent? captured = null;
            source.OnClick.Add(e => captured = e);
            source.Dispatch(UiEventType.Click);
            return (captured, "userdata");
        }
        throw new InvalidOperationException($"no sample argument of {type} for the callback test: add one");
    }

    private static Tessera.Skeleton.TrackEntry SampleTrackEntry()
    {
        var data = Tessera.Skeleton.SkeletonJson.Read("sample.json", "{ \"bones\": [ { \"name\": \"root\" } ], \"events\": { \"hit\": {} }, \"animations\": { \"idle\": { \"events\": [ { \"time\": 0, \"name\": \"hit\" } ] } } }",
            Tessera.Skeleton.SkeletonAtlas.Parse("sample.atlas.txt", "page p.png 1 1"));
        return new Tessera.Skeleton.SkeletonTracks(data).SetAnimation(0, "idle", false);
    }

    // What the Lua function answers for each result type, as Lua source and as the value C# should see.
    private static (string Lua, object? Expected) Result(Type type)
    {
        if (type == typeof(void)) return ("nil", null);
        if (type == typeof(double)) return ("4.5", 4.5);
        if (type == typeof(bool)) return ("true", true);
        if (type == typeof(UiObject)) return ("item", null);
        throw new InvalidOperationException($"no sample result of {type} for the callback test: add one");
    }

    private List<Delegate> MakeAll()
    {
        var made = new List<Delegate>();
        foreach (var type in ScriptExportList.ScriptCallbackTypes)
        {
            var result = Result(type.GetMethod("Invoke")!.ReturnType);
            using var function = (LuaFunction)lua.DoString($"return record({result.Lua})", "make.lua")[0]!;
            made.Add(LuaExports.ToCallback(function, type, "the callback test") ?? throw new InvalidOperationException($"{type} has no Lua wrapper"));
        }
        return made;
    }

    [Fact]
    public void Each_listed_callback_takes_a_lua_function_that_gets_the_arguments_and_gives_the_result()
    {
        Assert.Equal(ScriptExportList.ScriptCallbackTypes.Count, ScriptExportList.ScriptCallbackTypes.Distinct().Count());
        var made = MakeAll();

        var expectedCalls = new List<string>();
        foreach (var callback in made)
        {
            var invoke = callback.GetType().GetMethod("Invoke")!;
            var arguments = invoke.GetParameters().Select(p => Argument(p.ParameterType)).ToList();
            var answer = callback.DynamicInvoke(arguments.Select(a => a.Value).ToArray());

            var expected = Result(invoke.ReturnType).Expected;
            if (invoke.ReturnType == typeof(UiObject))
            {
                Assert.Same(lua.GetGlobal("item"), answer);
            }
            else
            {
                Assert.Equal(expected, answer);
            }
            expectedCalls.Add(string.Join(",", arguments.Select(a => a.LuaType)) + "/" + arguments.Count);
        }

        var calls = (LuaTable)lua.GetGlobal("calls")!;
        Assert.Equal(expectedCalls, Enumerable.Range(1, expectedCalls.Count).Select(i => (string)calls[i]!).ToList());
    }

    [Fact]
    public void Callbacks_of_a_replaced_state_log_and_do_nothing_and_new_ones_work()
    {
        var old = MakeAll();
        lua.Dispose();
        lua = NewState();

        foreach (var callback in old)
        {
            var invoke = callback.GetType().GetMethod("Invoke")!;
            var answer = callback.DynamicInvoke(invoke.GetParameters().Select(p => Argument(p.ParameterType).Value).ToArray());
            Assert.Equal(invoke.ReturnType.IsValueType && invoke.ReturnType != typeof(void) ? Activator.CreateInstance(invoke.ReturnType) : null, answer);
        }
        Assert.Equal(old.Count, log.Count(l => l.Contains("was called after its Lua state was closed") && l.Contains("the callback test")));

        var fresh = MakeAll();
        fresh[0].DynamicInvoke(7, "value");
        Assert.Equal("number,string/2", ((LuaTable)lua.GetGlobal("calls")!)[1]);
    }

    [Fact]
    public void One_function_converted_twice_is_one_delegate()
    {
        using var function = (LuaFunction)lua.DoString("return function() end", "same.lua")[0]!;
        var first = LuaExports.ToCallback(function, typeof(EventAction), "a");
        var second = LuaExports.ToCallback(function, typeof(EventAction), "b");

        Assert.Same(first, second);
        Assert.NotSame(first, LuaExports.ToCallback(function, typeof(Action<int>), "c"));
        Assert.Null(LuaExports.ToCallback(function, typeof(Func<int, int, int, int>), "d"));
    }
}
