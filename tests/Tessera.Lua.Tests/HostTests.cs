using System.Runtime.InteropServices;
using Tessera.Lua.Native;

namespace Tessera.Lua.Tests;

public sealed class HostTests : IDisposable
{
    private readonly List<string> log = new();
    private readonly LuaHost host;

    public HostTests()
    {
        host = new LuaHost(log.Add);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Lua_error_becomes_exception_with_chunk_name_and_traceback()
    {
        host.DoString("function Inner() local t = nil; return t.field end\nfunction Outer() local v = Inner() return v end", "Scripts/Boom.lua");
        using var outer = host.GetFunction("Outer")!;
        var ex = Assert.Throws<LuaException>(() => outer.Invoke());
        Assert.StartsWith("Scripts/Boom.lua:1:", ex.Message);
        Assert.Contains("attempt to index a nil value", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("Scripts/Boom.lua:2: in function 'Outer'", ex.LuaTraceback);
    }

    [Fact]
    public void Compile_error_names_the_chunk()
    {
        var ex = Assert.Throws<LuaException>(() => host.DoString("return 1 +", "Broken.lua"));
        Assert.StartsWith("Broken.lua:1:", ex.Message);
    }

    [Fact]
    public void Error_values_that_are_not_strings_still_reach_csharp()
    {
        var ex = Assert.Throws<LuaException>(() => host.DoString("error({code = 7})", "t.lua"));
        Assert.Contains("table", ex.Message);
    }

    [Fact]
    public void Csharp_exception_reaches_lua_as_error_with_type_and_message_and_stack_only_in_log()
    {
        host.PushFunction(_ => throw new InvalidOperationException("no cards left"));
        host.State.SetGlobal("Draw");
        var results = host.DoString("local ok, err = pcall(Draw) return ok, err", "draw.lua");
        Assert.Equal(false, results[0]);
        var message = Assert.IsType<string>(results[1]);
        Assert.Contains("System.InvalidOperationException: no cards left", message);
        Assert.DoesNotContain(" at ", message);
        Assert.Contains(log, line => line.Contains("no cards left") && line.Contains("HostTests"));
    }

    [Fact]
    public void Errors_raised_from_csharp_many_times_leave_the_state_sound()
    {
        host.PushFunction(state => LuaCall.RaiseError(state.Handle, "refused"));
        host.State.SetGlobal("Refuse");
        var results = host.DoString(
            "local n = 0\n" +
            "for i = 1, 5000 do local ok, e = pcall(Refuse) if not ok and e:find('refused') then n = n + 1 end end\n" +
            "return n", "loop.lua");
        Assert.Equal(5000L, results[0]);
        GC.Collect();
        Assert.Equal(3L, host.DoString("return 1 + 2", "after.lua")[0]);
    }

    [Fact]
    public void Error_passes_through_lua_csharp_lua_and_back()
    {
        host.DoString("function Fail(x) error('bad ' .. x) end", "fail.lua");
        using var fail = host.GetFunction("Fail")!;
        host.PushFunction(state =>
        {
            fail.Invoke("card"); // throws LuaException, which the binding turns back into a Lua error
            return 0;
        });
        host.State.SetGlobal("CallFail");
        var ex = Assert.Throws<LuaException>(() => host.DoString("CallFail()", "outer.lua"));
        Assert.Contains("Tessera.Lua.LuaException: fail.lua:1: bad card", ex.Message);
        Assert.Contains("outer.lua:1:", ex.LuaTraceback);
    }

    [Fact]
    public void Typed_calls_pass_and_return_values()
    {
        host.DoString("function Add(a, b) return a + b end function Greet(n) return 'hi ' .. n end function Many() return 1, 'two', true, nil, 2.5 end", "f.lua");
        using var add = host.GetFunction("Add")!;
        using var greet = host.GetFunction("Greet")!;
        using var many = host.GetFunction("Many")!;
        Assert.Equal(5, add.Evaluate<int, int, int>(2, 3));
        Assert.Equal(1.5, add.Evaluate<double, double, double>(1, 0.5));
        Assert.Equal("hi ann", greet.Evaluate<string, string>("ann"));
        Assert.Equal(new object?[] { 1L, "two", true, null, 2.5 }, many.Call());
        Assert.Null(host.GetFunction("Missing"));
        Assert.Null(host.GetTable("Add"));
    }

    [Fact]
    public void Calls_leave_the_stack_as_they_found_it_on_success_and_on_error()
    {
        host.DoString("function Ok(a, b) return a, b end function Bad() error('no') end T = { x = 1 }", "s.lua");
        using var ok = host.GetFunction("Ok")!;
        using var bad = host.GetFunction("Bad")!;
        using var table = host.GetTable("T")!;
        for (int i = 0; i < 100; i++)
        {
            ok.Invoke(1, 2);
            _ = ok.Evaluate<int, int, int>(i, 2);
            _ = ok.Call(i, "x");
            Assert.Throws<LuaException>(() => bad.Invoke());
            Assert.Throws<LuaException>(() => bad.Evaluate<int>());
            Assert.Throws<LuaException>(() => host.DoString("error('x')", "e.lua"));
            _ = table["x"];
            _ = host.GetGlobal("T");
        }
        Assert.Equal(0, LuaApi.lua_gettop(host.Handle));
    }

    [Fact]
    public void Tables_read_and_write_raw_fields()
    {
        host.DoString("Helper = { level = 12, name = 'x', Get = function() return 3 end }", "t.lua");
        using var table = host.GetTable("Helper")!;
        Assert.Equal(12L, table["level"]);
        Assert.True(table.TryGet<int>("level", out var level));
        Assert.Equal(12, level);
        Assert.False(table.TryGet<int>("name", out _));
        table["extra"] = "added";
        Assert.Equal("added", host.DoString("return Helper.extra", "r.lua")[0]);
        using var get = table.GetFunction("Get")!;
        Assert.Equal(3, get.Evaluate<int>());
        Assert.Null(table.GetFunction("level"));
    }

    [Fact]
    public void References_are_released_by_dispose_and_by_tick_after_being_lost()
    {
        host.DoString("function F() end", "f.lua");
        int before = host.LiveReferenceCount;
        var kept = host.GetFunction("F")!;
        Assert.Equal(before + 1, host.LiveReferenceCount);
        kept.Dispose();
        Assert.False(kept.IsAlive);
        Assert.Equal(before, host.LiveReferenceCount);
        Assert.Throws<ObjectDisposedException>(() => kept.Invoke());

        LoseReference(host);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(before + 1, host.LiveReferenceCount);
        host.Tick();
        Assert.Equal(before, host.LiveReferenceCount);
    }

    private static void LoseReference(LuaHost h) => _ = h.GetFunction("F");

#if DEBUG
    [Fact]
    public void Closing_reports_references_never_released()
    {
        var lines = new List<string>();
        var other = new LuaHost(lines.Add);
        other.DoString("function F() end", "f.lua");
        var leaked = other.GetFunction("F");
        other.Dispose();
        Assert.Contains(lines, l => l.Contains("1 registry reference(s) never released") && l.Contains(nameof(Closing_reports_references_never_released)));
        Assert.False(leaked!.IsAlive);
    }
#endif

    [Fact]
    public void Modules_open_through_require_from_managed_and_native_openers()
    {
        int opened = 0;
        host.RegisterModule("cards", state =>
        {
            opened++;
            state.NewTable();
            state.PushInteger(40);
            state.SetField(-2, "count");
            return 1;
        });
        var lua = NativeLibrary.Load("lua54", typeof(LuaHost).Assembly, null);
        host.RegisterModule("mathcopy", NativeLibrary.GetExport(lua, "luaopen_math"));
        var results = host.DoString("local c = require 'cards' local c2 = require 'cards' local m = require 'mathcopy' return c.count, c == c2, m.abs(-4)", "m.lua");
        Assert.Equal(new object?[] { 40L, true, 4L }, results);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Module_loader_serves_scripts_and_its_failures_fail_the_require()
    {
        int calls = 0;
        host.AddModuleLoader(name =>
        {
            calls++;
            return name switch
            {
                "ui/Bag" => "local name = ... return { chunk = debug.getinfo(1, 'S').source, name = name }"u8.ToArray(),
                "broken" => throw new InvalidDataException("ciphertext too short"),
                "bad_syntax" => "return +"u8.ToArray(),
                _ => null,
            };
        });
        var found = host.DoString("local m = require 'ui/Bag' return m.chunk, m.name", "r.lua");
        Assert.Equal(new object?[] { "@ui/Bag.lua", "ui/Bag" }, found);

        var broken = Assert.Throws<LuaException>(() => host.DoString("require 'broken'", "r.lua"));
        Assert.Contains("System.IO.InvalidDataException: ciphertext too short", broken.Message);
        Assert.Throws<LuaException>(() => host.DoString("require 'broken'", "r.lua"));
        Assert.Equal(3, calls); // nothing was cached for the failed name

        var syntax = Assert.Throws<LuaException>(() => host.DoString("require 'bad_syntax'", "r.lua"));
        Assert.Contains("bad_syntax.lua:1:", syntax.Message);
        var missing = Assert.Throws<LuaException>(() => host.DoString("require 'nowhere'", "r.lua"));
        Assert.Contains("no script 'nowhere'", missing.Message);
    }

    [Fact]
    public void Binary_chunks_are_refused_unless_allowed()
    {
        byte[]? bytes = null;
        host.PushFunction(state =>
        {
            bytes = LuaCall.ToBytes(state.Handle, 1);
            return 0;
        });
        host.State.SetGlobal("Keep");
        host.DoString("Keep(string.dump(function() return 7 end))", "d.lua");
        var refused = Assert.Throws<LuaException>(() => host.DoBuffer(bytes, "bin"));
        Assert.Contains("binary", refused.Message);
        Assert.Equal(7L, host.DoBuffer(bytes, "bin", allowBinary: true)[0]);
    }
}
