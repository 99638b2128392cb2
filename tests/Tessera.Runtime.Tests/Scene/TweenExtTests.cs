using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Script;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>TweenExt as the scripts use it: real Lua through the script manager, frames on the manual clock.</summary>
public sealed class TweenExtTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public TweenExtTests()
    {
        f.Runtime.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        f.AddBundle("assets_logic_1", ("Main.lua", "calls = {} function log(x) calls[#calls + 1] = x end"));
        ScriptManager.Singleton.Init();
        f.Runtime.Log.Clear();
    }

    public void Dispose() => f.Dispose();

    private static object?[] Lua(string chunk) => ScriptManager.Singleton.luaenv!.DoString(chunk, "test.lua");

    private static List<object?> Calls()
    {
        using var table = ScriptManager.Singleton.GetTable("calls")!;
        var list = new List<object?>();
        for (long i = 1; table[i] is { } value; i++)
        {
            list.Add(value);
        }
        return list;
    }

    private static List<double> Numbers() => Calls().Select(Convert.ToDouble).ToList();

    private void Step(int frames = 1, double seconds = 0.025) => f.Runtime.Host.StepFrames(frames, seconds);

    private string Errors() => string.Join("\n", f.Runtime.Log.Entries.Where(e => e.Severity is LogSeverity.Error or LogSeverity.Exception).Select(e => e.Message));

    [Fact]
    public void Value_passes_the_first_update_then_steps_of_a_quarter_and_always_the_end()
    {
        Lua("done = 0 TweenExt.Value(0, 100, 2, 0.5, log, function() done = done + 1 end)");
        Assert.Empty(Calls());
        Step(90);
        var values = Numbers();
        Assert.True(values.Count >= 4, string.Join(", ", values));
        var before = values.Where(v => Math.Abs(v - 100) > 1e-3).ToList(); // what is this close to the end passes always
        for (int i = 1; i < before.Count; i++)
        {
            Assert.True(before[i] - before[i - 1] >= 25 - 1e-4, $"{before[i - 1]} then {before[i]}");
        }
        Assert.Equal(100, values[^1], 4);
        Assert.Equal(1L, Lua("return done")[0]);
    }

    [Fact]
    public void Value_with_no_interval_passes_every_update()
    {
        Lua("TweenExt.Value(0, 1, 1, 0, log, nil)");
        Step(12, 0.125);
        Assert.Equal(8, Calls().Count);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("0/0")]
    public void Value_with_no_time_passes_the_end_once_at_the_next_step(string time)
    {
        Lua($"done = 0 TweenExt.Value(3, 8, {time}, 0.1, log, function() done = done + 1 end)");
        Assert.Empty(Calls());
        Step(3);
        Assert.Equal(new[] { 8.0 }, Numbers());
        Assert.Equal(1L, Lua("return done")[0]);
        Assert.Equal(time == "0/0", f.Runtime.Log.Contains("time is NaN, taken as 0", LogSeverity.Warning));
    }

    [Fact]
    public void ValueV3_moves_every_axis_in_step_with_the_one_that_moves_furthest()
    {
        Lua("""
            vs = {}
            TweenExt.ValueV3(Vector3.New(0, 0, 0), Vector3.New(10, 40, 5), 1, 0.25, function(v) vs[#vs + 1] = { v.X, v.Y, v.Z } end, nil)
            same = {}
            TweenExt.ValueV3(Vector3.New(1, 1, 1), Vector3.New(1, 1, 1), 1, 0.25, function(v) same[#same + 1] = { v.X, v.Y, v.Z } end, nil)
            """);
        Step(45);
        var (count, allInStep, last) = ((long, bool, string))(Lua("""
            local ok = true
            for _, v in ipairs(vs) do
              if math.abs(v[1] - v[2] / 4) > 1e-3 or math.abs(v[3] - v[2] / 8) > 1e-3 then ok = false end
            end
            local l = vs[#vs]
            return #vs, ok, string.format('%g %g %g', l[1], l[2], l[3])
            """) switch { var r => ((long)r[0]!, (bool)r[1]!, (string)r[2]!) });
        Assert.InRange(count, 3, 6);
        Assert.True(allInStep);
        Assert.Equal("10 40 5", last);
        Assert.Equal("1 1 1", Lua("local s = same[#same] return string.format('%g %g %g', s[1], s[2], s[3])")[0]);
    }

    [Fact]
    public void RepeatCall_stops_when_its_function_returns_false_the_first_call_being_at_once()
    {
        Lua("n = 0 id = TweenExt.RepeatCall(0.1, function() n = n + 1 return n < 3 end) first = n");
        Assert.Equal(1L, Lua("return first")[0]);
        Step(40);
        Assert.Equal(3L, Lua("return n")[0]);
        Assert.False(RuntimeTweens.System.IsActive(Convert.ToInt32(Lua("return id")[0])));
    }

    [Fact]
    public void RepeatCall_that_returns_false_at_once_gives_a_dead_id()
    {
        Lua("n = 0 id = TweenExt.RepeatCall(0.1, function() n = n + 1 return false end)");
        Step(20);
        Assert.Equal(1L, Lua("return n")[0]);
        Assert.False(RuntimeTweens.System.IsActive(Convert.ToInt32(Lua("return id")[0])));
    }

    [Fact]
    public void A_Lua_error_in_a_repeating_function_ends_its_calls_and_is_logged_with_the_id()
    {
        Lua("""
            n = 0
            a = TweenExt.RepeatCall(0.05, function() n = n + 1 if n == 2 then error('card gone') end return true end)
            m = 0
            b = TweenExt.RepeatCall(0.05, 5, function() m = m + 1 error('at once') end)
            """);
        Step(20);
        Assert.Equal(2L, Lua("return n")[0]);
        Assert.Equal(1L, Lua("return m")[0]);
        foreach (var name in new[] { "a", "b" })
        {
            int id = Convert.ToInt32(Lua($"return {name}")[0]);
            Assert.False(RuntimeTweens.System.IsActive(id));
            Assert.True(f.Runtime.Log.Contains($"RepeatCall {id}: the function failed", LogSeverity.Error));
        }
        Assert.True(f.Runtime.Log.Contains("card gone"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("0/0")]
    public void RepeatCall_with_no_interval_calls_once_a_frame(string interval)
    {
        Lua($"n = 0 TweenExt.RepeatCall({interval}, function() n = n + 1 return true end)");
        Step(5);
        Assert.Equal(6L, Lua("return n")[0]);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    public void RepeatCall_with_a_count_calls_at_once_then_the_rest_and_a_count_of_one_or_less_leaves_no_live_tween(int count, int calls)
    {
        Lua($"n = 0 id = TweenExt.RepeatCall(0.1, {count}, function() n = n + 1 end) first = n");
        Assert.Equal(1L, Lua("return first")[0]);
        int id = Convert.ToInt32(Lua("return id")[0]);
        Assert.True(id > 0);
        Assert.Equal(count > 1, RuntimeTweens.System.IsActive(id));
        Step(40);
        Assert.Equal((long)calls, Lua("return n")[0]);
    }

    [Fact]
    public void DelayCall_calls_once_after_its_delay_and_Cancel_stops_one_before()
    {
        Lua("""
            TweenExt.DelayCall(0.5, function() log('late') end)
            local gone = TweenExt.DelayCall(0.5, function() log('cancelled') end)
            TweenExt.Cancel(gone)
            """);
        Step(19);
        Assert.Empty(Calls());
        Step(2);
        Assert.Equal(new object?[] { "late" }, Calls());
        Assert.True(f.Runtime.Log.Contains("cancelTweenID:", LogSeverity.Error));
    }

    [Fact]
    public void Cancel_of_an_unknown_or_finished_id_writes_its_line_and_changes_nothing()
    {
        Lua("done = TweenExt.DelayCall(0, function() end) live = TweenExt.Value(0, 1, 5, 0, nil, nil)");
        Step();
        Lua("TweenExt.Cancel(done) TweenExt.Cancel(123456)");
        Assert.True(f.Runtime.Log.Contains("cancelTweenID:123456", LogSeverity.Error));
        Assert.True(f.Runtime.Log.Contains("cancelTweenID:" + Lua("return done")[0], LogSeverity.Error));
        Assert.True(RuntimeTweens.System.IsActive(Convert.ToInt32(Lua("return live")[0])));
    }

    [Fact]
    public void WaitForNextFrameCall_calls_at_the_end_of_the_frame_and_a_cancel_at_once_stops_it()
    {
        Lua("""
            kept = TweenExt.WaitForNextFrameCall(function() log('end of frame') end)
            local gone = TweenExt.WaitForNextFrameCall(function() log('cancelled') end)
            TweenExt.CancelWaitForNextFrameCall(gone)
            """);
        Assert.Empty(Calls());
        Step(2);
        Assert.Equal(new object?[] { "end of frame" }, Calls());
        Assert.True(Convert.ToInt64(Lua("return kept")[0]) > 0);
    }

    [Fact]
    public void WaitForNextFrameCall_answers_minus_one_without_a_scheduler()
    {
        foreach (var scheduler in f.Runtime.Host.Scenes.Active.RootObjects.Select(o => o.GetComponent<CoroutineManager>()).OfType<CoroutineManager>().ToList())
        {
            f.Runtime.Host.DestroyNow(scheduler.SceneObject);
        }
        Assert.Equal(-1L, Lua("return TweenExt.WaitForNextFrameCall(function() end)")[0]);
    }

    [Fact]
    public void TransPosRotScale_blends_onto_a_moving_target_along_the_shorter_arc()
    {
        var host = f.Runtime.Host;
        var target = host.CreateObject("card");
        var to = host.CreateObject("slot");
        target.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 0.5f);
        // The same turn as the target's, written with the opposite sign: a plain blend would pass through zero halfway.
        to.Transform.Rotation = -System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, 0.5f);
        to.Transform.LocalPosition = new(4, 0, 0);
        to.Transform.LocalScale = new(3, 3, 3);
        f.Runtime.Host.Scenes.Active.CreateObject("unused");
        ScriptManager.Singleton.luaenv!.SetGlobal("card", target.Transform);
        ScriptManager.Singleton.luaenv!.SetGlobal("slot", to.Transform);
        Lua("id = TweenExt.TransPosRotScale(card, slot, 1)");
        Step(20);
        Assert.False(float.IsNaN(target.Transform.Rotation.W));
        Assert.True(Math.Abs(System.Numerics.Quaternion.Dot(target.Transform.Rotation, to.Transform.Rotation)) > 0.9999f);
        to.Transform.LocalPosition = new(8, 0, 0); // followed while it runs
        Step(30);
        Assert.Equal(new System.Numerics.Vector3(8, 0, 0), target.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(3, 3, 3), target.Transform.LocalScale);
        Assert.False(RuntimeTweens.System.IsActive(Convert.ToInt32(Lua("return id")[0])));
    }

    [Fact]
    public void TransPosRotScale_dies_with_either_object()
    {
        var host = f.Runtime.Host;
        var a = host.CreateObject("a");
        var b = host.CreateObject("b");
        var c = host.CreateObject("c");
        b.Transform.LocalPosition = new(10, 0, 0);
        int toGone = TweenExt.TransPosRotScale(a.Transform, b.Transform, 1);
        int targetGone = TweenExt.TransPosRotScale(c.Transform, b.Transform, 1);
        Step(4);
        var stoppedAt = a.Transform.Position;
        host.DestroyNow(b);
        host.DestroyNow(c);
        Assert.False(RuntimeTweens.System.IsActive(targetGone));
        Step(4);
        Assert.False(RuntimeTweens.System.IsActive(toGone));
        Assert.Equal(stoppedAt, a.Transform.Position);
        Assert.Equal("", Errors());
    }

    [Fact]
    public void After_KillAll_nothing_is_left_and_a_new_environment_never_hears_from_the_old_ones_functions()
    {
        Lua("""
            TweenExt.RepeatCall(0.05, function() log('old repeat') return true end)
            TweenExt.RepeatCall(0.05, 10, function() log('old count') end)
            TweenExt.DelayCall(0.2, function() log('old delay') end)
            TweenExt.Value(0, 1, 1, 0, function(v) log('old value') end, function() log('old done') end)
            TweenExt.ValueV3(Vector3.New(0, 0, 0), Vector3.New(1, 1, 1), 1, 0, function(v) log('old v3') end, nil)
            """);
        Step();
        Assert.Equal(5, RuntimeTweens.System.Count);
        ScriptManager.Singleton.Init(); // a new environment, as after a restart, with the old tweens still running
        Step();
        Assert.Equal(0, RuntimeTweens.System.Count); // they died before their next step
        Step(60);
        Assert.Empty(Calls());
        // (The closed host may report the references the old delegates still hold until they are collected.)
        Assert.DoesNotContain("a callback failed", Errors());
        Assert.DoesNotContain("the function failed", Errors());
        Assert.DoesNotContain("ObjectDisposedException", Errors());
        Assert.Equal(0, RuntimeTweens.System.Count);

        Lua("TweenExt.RepeatCall(0.05, function() log('new') return true end) TweenExt.DelayCall(1, function() end)");
        Assert.Equal(2, RuntimeTweens.System.KillAll());
        Assert.Equal(0, RuntimeTweens.System.Count);
        Step(10);
        Assert.Equal(new object?[] { "new" }, Calls());
    }

    [Fact]
    public void The_ease_numbers_reach_the_scripts()
    {
        var r = Lua("return Ease.Default, Ease.Linear, Ease.OutBack, Ease.InOutBounce");
        Assert.Equal(new object?[] { 0L, 1L, 27L, 31L }, r);
    }
}
