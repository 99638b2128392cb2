using Tessera.Engine.Headless;
using Tessera.Lua.Tests.Fixtures;

namespace Tessera.Lua.Tests;

/// <summary>The generated bindings, driven from real Lua.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly List<string> log = new();
    private readonly LuaHost host;

    public BindingTests()
    {
        host = new LuaHost(log.Add);
        LuaExports.RegisterAll(host);
    }

    public void Dispose() => host.Dispose();

    private object? Eval(string chunk) => host.DoString(chunk, "test.lua").FirstOrDefault();

    public static TheoryData<string, object?> Calls => new()
    {
        // instance methods, properties and fields
        { "local d = Deck.New('red') return d:Add(2, 40)", 42L },
        { "local d = Deck.New('red') return d.Name", "red" },
        { "local d = Deck.New() d.Name = 'blue' return d.Name", "blue" },
        { "local d = Deck.New() d.Weight = 2.5 return d.Weight", 2.5 },
        { "local d = Deck.New() return d.Seed", 7L },
        { "local d = Deck.New() d:Push(3) d:Push(4) return d.Count", 7L },
        // overload choice by Lua argument types
        { "return Deck.New():Describe(3)", "int 3" },
        { "return Deck.New():Describe(3.5)", "double 3.5" },
        { "return Deck.New():Describe(4.0)", "int 4" },
        { "return Deck.New():Describe('x')", "string x" },
        { "return Deck.New():Describe('3')", "string 3" },
        { "return Deck.New():Add(2.0, -3)", -1L },
        { "return Deck.New():Describe(true)", "bool True" },
        { "return Deck.New():Describe(Deck.New('other'))", "deck other" },
        { "return Deck.New():Describe(1, 'a')", "int,string 1a" },
        // chars: exactly one UTF-16 unit, else the next overload
        { "return Deck.New():Mark('#')", "char #" },
        { "return Deck.New():Mark('é')", "char é" },
        { "return Deck.New():Mark('##')", "string ##" },
        { "return Deck.New():Mark('')", "string " },
        { "return Deck.New():Mark('😀')", "string 😀" },
        { "return Deck.New():Masked('abc', '坏')", "坏坏坏" },
        { "return Deck.New():First('éa')", "é" },
        { "local d = Deck.New() d.Mask = '#' return d.Mask", "#" },
        // params, optional, out and ref
        { "return Deck.New():Sum()", 0L },
        { "return Deck.New():Sum(1, 2, 3, 4)", 10L },
        { "return Deck.New():Join('-', 'a', 'b', 'c')", "a-b-c" },
        { "return Deck.New():Greet()", "hi player;hi player;" },
        { "return Deck.New():Greet('ann', 1)", "hi ann;" },
        { "return select('#', Deck.New():TryDraw(5))", 3L },
        { "local ok, n, why = Deck.New():TryDraw(5) return tostring(ok) .. n .. why", "false3short" },
        { "local r, v = Deck.New():Double(5) return r * 100 + v", 1110L },
        // statics, constants, enums
        { "return Deck.Twice(21)", 42L },
        { "return Deck.MaxCards", 60L },
        { "Deck.Label = 'table' return Deck.Label", "table" },
        { "return Deck.Make('made').Name", "made" },
        { "return Suit.Spades + Suit.Jokers", 104L },
        { "return Deck.New():Flip(Suit.Hearts)", 4L },
        { "local d = Deck.New() d.Suit = Suit.Jokers return d.Suit", 100L },
        { "return Dice.Roll(6)", 6L },
        { "return Dice.NotExported", null },
        // delegates from Lua functions
        { "return Deck.New():Each(function(i) return i * i end, 3)", 14L },
        { "local got local d = Deck.New() d:Store(function(s) got = s end) d:Fire('boom') return got", "boom" },
        // identity, nil, structs, inheritance
        { "local d = Deck.New() return d:Self() == d and rawequal(d:Self(), d)", true },
        { "return Deck.New():Nothing() == nil", true },
        { "local p = Deck.New():Corner(3, 4) return p.X * 10 + p.Y + p:Sum()", 41L },
        { "local d = Deck.New() return d:Area(d:Corner(5, 6))", 30L },
        { "local m = MagicDeck.New() m.Name = 'wiz' return m:Cast() .. '/' .. m:Add(1, 1)", "wiz casts with 5/2" },
        { "local s = MagicDeck.New() s.Name = 'sub' return MagicDeck.New():Describe(s)", "deck sub" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Lua_reaches_exported_members(string chunk, object? expected) => Assert.Equal(expected, Eval(chunk));

    public static TheoryData<string, string> Errors => new()
    {
        { "Deck.New():Add('x', 1)", "Deck.Add: no overload takes (string, number); expected (integer, integer)" },
        { "Deck.New():Add(1.5, 1)", "Deck.Add: no overload takes (number, number)" },
        { "Deck.New():Add('2', 1)", "Deck.Add: no overload takes (string, number)" },
        { "Deck.New():Add(1, 2 ^ 63)", "Deck.Add: no overload takes (number, number)" },
        { "Deck.New():Describe({})", "Deck.Describe: no overload takes (table)" },
        { "Deck.New().Add(1, 2)", "Deck.Add: needs a Deck as self (use ':'), got number" },
        { "Deck.New():Missing()", "Deck has no member 'Missing'" },
        { "return Deck.New().Secret", "Deck has no member 'Secret'" },
        { "Deck.New().Count = 3", "Deck has no writable member 'Count'" },
        { "Deck.New().Name = 5", "Deck.Name: no overload takes (number); expected string" },
        { "Deck.New():Fail()", "System.InvalidOperationException: deck is locked (in Deck.Fail)" },
        { "return Deck.New().Locked", "System.InvalidOperationException: the lock is jammed (in Deck.Locked)" },
        { "return getmetatable(Deck.New()).__index(5, 'Name')", "Deck.Name: needs a Deck as self (use ':'), got number" },
        { "return getmetatable(Deck.New()).__index({}, 'Name')", "Deck.Name: needs a Deck as self (use ':'), got table" },
        { "return Deck.New()[1]", "Deck has no member '1'" },
        { "Deck.New():Masked('abc', 'xy')", "Deck.Masked: no overload takes (string, string); expected (string, char)" },
        { "Deck.New():Masked('abc', 35)", "Deck.Masked: no overload takes (string, number); expected (string, char)" },
        { "Deck.New():Masked('abc', '\\xff')", "Deck.Masked: no overload takes (string, string)" },
        { "Deck.New().Mask = 'ab'", "Deck.Mask: no overload takes (string); expected char" },
        { "Deck.New():Sum(1, 'two')", "Deck.Sum: no overload takes (number, string)" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Bad_calls_are_lua_errors_naming_type_and_member(string chunk, string expected)
    {
        var ex = Assert.Throws<LuaException>(() => host.DoString(chunk, "bad.lua"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("bad.lua:1:", ex.Message);
    }

    [Fact]
    public void Exception_stack_goes_to_the_log_only()
    {
        var message = (string?)Eval("local ok, e = pcall(function() Deck.New():Fail() end) return e");
        Assert.DoesNotContain("   at ", message);
        Assert.Contains(log, l => l.Contains("deck is locked") && l.Contains("Deck.Fail"));
    }

    [Fact]
    public void Objects_pushed_twice_are_the_same_userdata_and_collection_releases_them()
    {
        var deck = new Deck("kept");
        host.SetGlobal("A", deck);
        host.SetGlobal("B", deck);
        Assert.Equal(true, Eval("return rawequal(A, B)"));
        Assert.Equal(1, host.LiveObjectCount);
        host.DoString("A = nil B = nil collectgarbage() collectgarbage()", "gc.lua");
        Assert.Equal(0, host.LiveObjectCount);
        host.SetGlobal("A", deck);
        Assert.Equal("kept", Eval("return A.Name"));
    }

    [Fact]
    public void Destroyed_components_read_as_nil_and_held_ones_refuse_calls()
    {
        using var engine = new HeadlessHost();
        var view = engine.CreateObject("card").AddComponent<CardView>();
        host.SetGlobal("View", view);
        host.DoString("View:Show()", "show.lua");
        Assert.Equal(1, view.Shown);

        engine.Destroy(view.SceneObject);
        engine.StepFrames(1);
        Assert.True(view.IsDestroyed);
        var ex = Assert.Throws<LuaException>(() => host.DoString("View:Show()", "show.lua"));
        Assert.Contains("CardView.Show: the CardView has been destroyed", ex.Message);
        Assert.Contains("CardView.Shown: the CardView has been destroyed", Assert.Throws<LuaException>(() => host.DoString("return View.Shown", "show.lua")).Message);
        host.SetGlobal("Again", view);
        Assert.Equal(true, Eval("return Again == nil"));
    }

    [Fact]
    public void Delegates_made_from_lua_functions_raise_lua_errors_as_exceptions_in_csharp()
    {
        var deck = new Deck();
        host.SetGlobal("D", deck);
        host.DoString("D:Store(function(s) error('rejected ' .. s) end)", "store.lua");
        var ex = Assert.Throws<LuaException>(() => deck.Fire("card"));
        Assert.Contains("store.lua:1: rejected card", ex.Message);
    }

    [Fact]
    public void Annotations_describe_the_exported_types()
    {
        Assert.Contains("---@class MagicDeck : Deck\n", LuaExports.Annotations);
        Assert.Contains("---@class Deck\n---@field ", LuaExports.Annotations);
        Assert.Contains("---@param a integer\n---@param b integer\n---@return integer\nfunction Deck:Add(a, b) end", LuaExports.Annotations);
        Assert.Contains("function Deck.Twice(x) end", LuaExports.Annotations);
        Assert.Contains("---@field Jokers integer", LuaExports.Annotations);
        Assert.DoesNotContain("Secret", LuaExports.Annotations);
        var file = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "obj", "lua", "Tessera.Lua.Tests.lua");
        Assert.Equal(LuaExports.Annotations, File.ReadAllText(file));
    }
}
