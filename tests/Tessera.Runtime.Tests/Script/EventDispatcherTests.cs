using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

public sealed class EventDispatcherTests
{
    private const int Id = EventID.WindowOpen;

    [Fact]
    public void Permanent_handlers_run_before_once_handlers_and_once_handlers_run_once()
    {
        using var f = new RuntimeFixture();
        var events = EventDispatcher.Singleton;
        var calls = new List<string>();
        EventAction both = (id, p) => calls.Add($"both {id} {p}");
        events.AddListenerOnce(Id, both);
        events.AddListener(Id, both);
        events.AddListener(Id, (_, _) => calls.Add("second"));
        events.DispatchEvent(Id, "Bag");
        events.DispatchEvent(Id, "Shop");
        Assert.Equal(new[] { "both 1000 Bag", "second", "both 1000 Bag", "both 1000 Shop", "second" }, calls);
        events.DispatchEvent(EventID.WindowClose, "none listening");
    }

    [Fact]
    public void A_duplicate_registration_is_logged_and_ignored()
    {
        using var f = new RuntimeFixture();
        var events = EventDispatcher.Singleton;
        int calls = 0;
        EventAction handler = (_, _) => calls++;
        events.AddListener(Id, handler);
        events.AddListener(Id, handler);
        events.DispatchEvent(Id, null);
        Assert.Equal(1, calls);
        Assert.Contains(f.Log.Entries, e => e.Message == "多次添加事件:1000");
    }

    [Fact]
    public void Handlers_added_or_removed_during_a_dispatch_change_only_later_dispatches()
    {
        using var f = new RuntimeFixture();
        var events = EventDispatcher.Singleton;
        var calls = new List<string>();
        EventAction late = (_, _) => calls.Add("late");
        EventAction victim = (_, _) => calls.Add("victim");
        EventAction changer = (_, _) =>
        {
            calls.Add("changer");
            events.AddListener(Id, late);
            events.RemoveListener(Id, victim);
        };
        events.AddListener(Id, changer);
        events.AddListener(Id, victim);
        events.DispatchEvent(Id, null);
        Assert.Equal(new[] { "changer", "victim" }, calls);
        calls.Clear();
        events.RemoveListener(Id, changer);
        events.DispatchEvent(Id, null);
        Assert.Equal(new[] { "late" }, calls);
    }

    [Fact]
    public void A_once_handler_that_registers_itself_again_stays_for_the_next_dispatch()
    {
        using var f = new RuntimeFixture();
        var events = EventDispatcher.Singleton;
        int calls = 0;
        EventAction? again = null;
        again = (_, _) =>
        {
            calls++;
            if (calls < 3)
            {
                events.AddListenerOnce(Id, again!);
            }
        };
        events.AddListenerOnce(Id, again);
        for (int i = 0; i < 5; i++)
        {
            events.DispatchEvent(Id, null);
        }
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_failing_handler_stops_its_step_and_a_failing_once_entry_is_already_gone()
    {
        using var f = new RuntimeFixture();
        var events = EventDispatcher.Singleton;
        int after = 0;
        events.AddListenerOnce(Id, (_, _) => throw new InvalidOperationException("handler failed"));
        events.AddListenerOnce(Id, (_, _) => after++);
        Assert.Throws<InvalidOperationException>(() => events.DispatchEvent(Id, null));
        events.DispatchEvent(Id, null);
        Assert.Equal(0, after);
    }

    [Fact]
    public void Lua_interest_reaches_the_lua_dispatcher_once_when_it_exists()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "Seen = {}"));
        var scripts = ScriptManager.Singleton;
        scripts.Init();
        var events = EventDispatcher.Singleton;
        int runtimeCalls = 0;
        events.AddListener(Id, (_, _) => runtimeCalls++);
        events.AddLuaListener(Id);
        events.AddLuaListenerOnce(Id);

        events.DispatchEvent(Id, "before helper"); // no EventHelper yet: only the runtime side
        scripts.DoString("EventHelper = { CSCallLuaDispatch = function(id, p) Seen[#Seen + 1] = id .. ':' .. tostring(p) end }", "helper.lua");
        events.DispatchEvent(Id, "Bag");
        events.RemoveLuaListener(Id, 3); // any other set id changes nothing
        events.DispatchEvent(Id, "Shop");
        events.RemoveLuaListener(Id, 2);
        events.DispatchEvent(Id, "gone");

        Assert.Equal(4, runtimeCalls);
        Assert.Equal("1000:Bag,1000:Shop", scripts.luaenv!.DoString("return table.concat(Seen, ',')", "r.lua")[0]);
    }

    [Fact]
    public void Lua_sets_are_removed_by_set_id_and_clear_keeps_the_fetched_dispatcher()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "N = 0 EventHelper = { CSCallLuaDispatch = function() N = N + 1 end }"));
        ScriptManager.Singleton.Init();
        var events = EventDispatcher.Singleton;
        foreach (var (setId, permanentLeft, onceLeft) in new[] { (0, false, true), (1, true, false), (2, false, false), (3, true, true), (-1, true, true) })
        {
            events.AddLuaListener(7);
            events.AddLuaListenerOnce(7);
            events.RemoveLuaListener(7, setId);
            Assert.Equal(permanentLeft, events.HasLuaInterest(7, 0));
            Assert.Equal(onceLeft, events.HasLuaInterest(7, 1));
            events.Clear();
        }
        events.AddLuaListener(7);
        events.DispatchEvent(7);
        events.Clear();
        ScriptManager.Singleton.DoString("EventHelper = nil", "x.lua");
        events.AddLuaListener(7);
        events.DispatchEvent(7); // the dispatcher fetched before Clear is still held
        Assert.Equal(2L, ScriptManager.Singleton.luaenv!.GetGlobal("N"));
    }

    [Fact]
    public void A_new_lua_environment_gets_its_own_dispatcher()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "N = 0 EventHelper = { CSCallLuaDispatch = function() N = N + 1 end }"));
        var scripts = ScriptManager.Singleton;
        scripts.Init();
        var events = EventDispatcher.Singleton;
        events.AddLuaListener(7);
        events.DispatchEvent(7);
        scripts.Init();
        events.DispatchEvent(7);
        Assert.Equal(1L, scripts.luaenv!.GetGlobal("N"));
    }

    // ClearLuaListeners tells a script's handler from the runtime's by the binding's delegate: this holds it to that.
    [Fact]
    public void Clearing_the_lua_listeners_drops_handlers_passed_from_lua_and_keeps_the_runtimes()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", """
            N, Once = 0, 0
            EventHelper = { CSCallLuaDispatch = function() N = N + 100 end }
            local events = EventDispatcher.Singleton
            events:AddListener(7, function() N = N + 1 end)
            events:AddListenerOnce(7, function() Once = Once + 1 end)
            events:AddLuaListener(7)
            """));
        var scripts = ScriptManager.Singleton;
        scripts.Init();
        var events = EventDispatcher.Singleton;
        int runtimeCalls = 0;
        events.AddListener(7, (_, _) => runtimeCalls++);

        events.ClearLuaListeners();
        events.DispatchEvent(7, null);

        Assert.Equal(1, runtimeCalls);
        Assert.Equal(0L, scripts.luaenv!.GetGlobal("N"));
        Assert.Equal(0L, scripts.luaenv!.GetGlobal("Once"));
        Assert.False(events.HasLuaInterest(7, 0));
    }
}
