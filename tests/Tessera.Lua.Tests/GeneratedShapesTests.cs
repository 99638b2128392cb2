using Tessera.Lua.Tests.Fixtures;

namespace Tessera.Lua.Tests;

/// <summary>Value types, operators, indexers, events, nullable values and callbacks through generated bindings.</summary>
public sealed class GeneratedShapesTests : IDisposable
{
    private readonly List<string> log = new();
    private readonly LuaHost host;

    public GeneratedShapesTests()
    {
        host = new LuaHost(log.Add);
        LuaExports.RegisterAll(host);
    }

    public void Dispose() => host.Dispose();

    private object? Eval(string chunk) => host.DoString(chunk, "shapes.lua").FirstOrDefault();

    public static TheoryData<string, object?> Calls => new()
    {
        // value types: fields and setters write into the value Lua holds; copies are independent
        { "local c = Cell.New(1, 2) c.X = 10 c.Y = 20 return tostring(c)", "(10, 20)" },
        { "local c = Cell.New(1, 2) c:Shift(5) return c.X * 100 + c.Y", 607L },
        { "local a = Cell.New(1, 2) local b = Board.New():Find(true) b.X = 9 return a.X .. b.X", "19" },
        // operators as metamethods, numbers on either side
        { "return tostring(Cell.New(1, 2) + Cell.New(3, 4))", "(4, 6)" },
        { "return tostring(Cell.New(1, 2) * 3) .. tostring(2 * Cell.New(1, 2))", "(3, 6)(2, 4)" },
        { "return tostring(-Cell.New(1, 2))", "(-1, -2)" },
        { "return Cell.New(1, 2) == Cell.New(1, 2), Cell.New(1, 2) == Cell.New(2, 1)", true },
        { "return Cell.New(1, 2) < Cell.New(2, 2)", true },
        { "return Cell.New(1, 2) == Board.New()", false },
        // properties overriding those of a base that is not exported: one binding each, the override's
        { "local k = Knight.New() return k.Kind .. k.Worth", "knight3" },
        // indexers
        { "local b = Board.New() b[3] = 'knight' return b[3] .. ',' .. b[4]", "knight,empty" },
        // events
        { "local b, got = Board.New(), 0 local f = function(n) got = got + n end b:add_Moved(f) b:Move(2) b:Move(3) b:remove_Moved(f) b:Move(100) return got", 5L },
        // nullable values
        { "local b = Board.New() return tostring(b.Bonus)", "nil" },
        { "local b = Board.New() b.Bonus = 4 return b.Bonus", 4L },
        { "local b = Board.New() b.Bonus = 4 b.Bonus = nil return b.Bonus == nil", true },
        { "return Board.New():Doubled(21) * 10 + Board.New():Doubled(nil)", 419L },
        { "return Board.New():Find(false) == nil and Board.New():Find(true).Y", 3L },
        // callbacks past three parameters, with a value-type argument
        { "return Board.New():Score(function(a, b, c, label, at) return label .. (a + b + c) .. tostring(at) end)", "five6(4, 5)" },
        // type tables stand for System.Type
        { "return Board.New():NameOf(Cell) .. Board.New():NameOf(Board)", "CellBoard" },
        // generic methods
        { "local b = Board.New() return b:Echo(b) == b", true },
        { "return Board.New():Made(Deck) .. Board.New():Made(MagicDeck)", "DeckMagicDeck" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Lua_reaches_the_shapes(string chunk, object? expected) => Assert.Equal(expected, Eval(chunk));

    public static TheoryData<string, string> Errors => new()
    {
        { "return Cell.New(1, 2) + 1", "Cell.__add: no overload takes (Cell, number); expected (Cell, Cell)" },
        { "Board.New()[1] = 5", "Board.set_Item: no overload takes (number, number); expected (integer, string)" },
        { "return Board.New():NameOf({})", "Board.NameOf: no overload takes (table)" },
        { "local c = Cell.New(1, 2) return getmetatable(c).__index(Board.New(), 'X')", "Cell.X: needs a Cell as self (use ':'), got Board" },
        { "Board.New().Bonus = 'many'", "Board.Bonus: no overload takes (string); expected integer or nil" },
        { "Board.New():Made(Board)", "Board.Made: no overload takes (table); expected (type, ...)" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Bad_uses_are_lua_errors(string chunk, string expected)
    {
        var ex = Assert.Throws<LuaException>(() => host.DoString(chunk, "bad.lua"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Values_cross_as_objects_too()
    {
        host.SetGlobal("boxed", new Cell(7, 8));
        Assert.Equal("(7, 8)", Eval("return tostring(boxed)"));
        Assert.Equal(new Cell(1, 1), Eval("return Cell.New(1, 1)"));
    }

    [Fact]
    public void The_same_lua_function_becomes_the_same_delegate_so_it_can_be_found_and_removed()
    {
        var board = new Board();
        host.SetGlobal("board", board);
        var results = host.DoString("""
            local seen = 0
            local f = function(n) seen = seen + n end
            local first, again = board:AddListener(f), board:AddListener(f)
            board:Notify(5)
            local other = board:AddListener(function() end)
            local removed, twice = board:RemoveListener(f), board:RemoveListener(f)
            return first, again, seen, other, removed, twice, board.ListenerCount
            """, "listeners.lua");

        Assert.Equal(new object?[] { true, false, 5L, true, true, false, 1L }, results);
    }

#if DEBUG
    [Fact]
    public void Closing_reports_only_the_callbacks_held_from_outside_the_state()
    {
        // Both boards keep a Lua function; only the one C# holds outlives the state, the other went with it.
        var held = new Board();
        host.SetGlobal("held", held);
        host.DoString("held:AddListener(function() end) kept = Board.New() kept:AddListener(function() end)", "both.lua");
        host.Dispose();

        Assert.Single(log, l => l.Contains("1 registry reference(s) never released"));
        Assert.DoesNotContain(log, l => l.Contains("2 registry reference(s)"));
        GC.KeepAlive(held);
    }
#endif

    [Fact]
    public void A_callback_that_outlives_its_state_logs_once_and_does_nothing()
    {
        var board = new Board();
        host.SetGlobal("board", board);
        host.DoString("board.Kept = function(n) error('must not run') end board:AddListener(function() end)", "keep.lua");
        var kept = board.Kept!;
        host.Dispose();

        kept(1);
        kept(2);
        board.Notify(3);

        Assert.Equal(2, log.Count(l => l.Contains("was called after its Lua state was closed")));
        Assert.Contains(log, l => l.Contains("System.Action<int>, passed to Board.Kept"));
        Assert.Contains(log, l => l.Contains("passed to Board.AddListener"));
    }

    [Fact]
    public void Type_tables_are_made_when_first_named_and_objects_and_values_work_before_that()
    {
        using var fresh = new LuaHost();
        LuaExports.RegisterAll(fresh);
        fresh.SetGlobal("board", new Board());
        fresh.SetGlobal("cell", new Cell(1, 2));

        var results = fresh.DoString("""
            local before = rawget(_G, "Board")
            board[1] = "rook"
            cell.X = 5
            local named = Board
            return before == nil, board[1], cell.X, rawget(_G, "Board") == named, named.New()[1], tostring(cell + Cell.New(1, 1))
            """, "lazy.lua");

        Assert.Equal(new object?[] { true, "rook", 5L, true, "empty", "(6, 3)" }, results);
    }
}
