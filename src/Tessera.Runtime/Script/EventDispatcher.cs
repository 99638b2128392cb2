using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Script;

/// <summary>
/// The client's publish-subscribe hub: runtime listeners per event id (permanent or once-only), and the ids the
/// scripts asked for, which all go to the one Lua function <c>EventHelper.CSCallLuaDispatch(id, para)</c>.
/// </summary>
/// <remarks>Main thread only. Each step of a dispatch works on the listeners as they stood when the step began.</remarks>
[LuaExport]
public sealed class EventDispatcher : SingletonTemplate<EventDispatcher>
{
    private readonly Dictionary<int, EventAction> mEventHandlers = new();
    private readonly Dictionary<int, EventAction> mEventOnceHandlers = new();
    private readonly HashSet<int> mEventLuaHandlers = new();
    private readonly HashSet<int> mEventLuaOnceHandlers = new();
    private Action<int, object?>? luaDispatcher;
    private LuaTable? luaEventHelperTable;
    private LuaHost? luaDispatcherHost;

    [LuaHide]
    public EventDispatcher()
    {
    }

    // A Lua function passed twice arrives as the same delegate, so the duplicate check and the removal hold for
    // script listeners too.
    public void AddListener(int evtType, EventAction handler) => addListener(mEventHandlers, evtType, handler);

    public void AddListenerOnce(int evtType, EventAction handler) => addListener(mEventOnceHandlers, evtType, handler);

    /// <summary>Removes the handler from both the permanent and the once-only handlers of the id.</summary>
    public void RemoveListener(int evtType, EventAction handler)
    {
        removeListener(mEventHandlers, evtType, handler);
        removeListener(mEventOnceHandlers, evtType, handler);
    }

    public void AddLuaListener(int evtId) => addLuaListener(mEventLuaHandlers, evtId);

    /// <summary>Adds a once-only Lua interest; a Lua number is taken as its integer value.</summary>
    public void AddLuaListenerOnce(double evtType) => addLuaListener(mEventLuaOnceHandlers, (int)evtType);

    /// <summary>setId 0: the permanent set; 1: the once-only set; 2: both; anything else: nothing.</summary>
    public void RemoveLuaListener(int evtType, int setId)
    {
        switch (setId)
        {
            case 0:
                mEventLuaHandlers.Remove(evtType);
                break;
            case 1:
                mEventLuaOnceHandlers.Remove(evtType);
                break;
            case 2:
                mEventLuaHandlers.Remove(evtType);
                mEventLuaOnceHandlers.Remove(evtType);
                break;
        }
    }

    /// <summary>Delivers to Lua (once, if the id is in either Lua set), then to the permanent, then to the once-only handlers.</summary>
    /// <remarks>An error in a handler propagates; the handlers after it in the same step are not called. The scripts'
    /// dispatcher raising the same error again within a second is only counted (<see cref="ScriptManager.Errors"/>).</remarks>
    public void DispatchEvent(int evtId, object? parameter)
    {
        if (mEventLuaHandlers.Contains(evtId) || mEventLuaOnceHandlers.Contains(evtId))
        {
            var dispatcher = GetLuaDispatcher();
            dispatcher?.Invoke(evtId, parameter);
        }
        if (getHandler(mEventHandlers, evtId) is { } permanent)
        {
            permanent(evtId, parameter);
        }
        if (getHandler(mEventOnceHandlers, evtId) is { } once)
        {
            mEventOnceHandlers.Remove(evtId);
            once(evtId, parameter);
        }
    }

    public void DispatchEvent(int evtId) => DispatchEvent(evtId, null);

    /// <summary>Empties the handler maps and the Lua sets; the fetched Lua dispatch function stays.</summary>
    public void Clear()
    {
        mEventHandlers.Clear();
        mEventOnceHandlers.Clear();
        mEventLuaHandlers.Clear();
        mEventLuaOnceHandlers.Clear();
    }

    /// <summary>Forgets what the scripts listen to: the Lua id sets, the fetched Lua dispatch function and every handler that is a Lua function.</summary>
    /// <remarks>Runtime handlers stay. Called when the client restarts, so the old scripts hear nothing of the next run.</remarks>
    public void ClearLuaListeners()
    {
        mEventLuaHandlers.Clear();
        mEventLuaOnceHandlers.Clear();
        luaDispatcher = null;
        luaEventHelperTable = null;
        luaDispatcherHost = null;
        DropScriptHandlers(mEventHandlers);
        DropScriptHandlers(mEventOnceHandlers);
    }

    // A script's handler is a delegate the Lua host made from a Lua function (its target is generated wrapper code, not
    // the binding itself), so the host that made it is asked.
    private static void DropScriptHandlers(Dictionary<int, EventAction> map)
    {
        var luaAssembly = typeof(LuaHost).Assembly;
        var scripts = ScriptManager.Singleton.luaenv;
        foreach (var id in map.Keys.ToList())
        {
            var kept = map[id].GetInvocationList().Where(d => d.Target?.GetType().Assembly != luaAssembly && scripts?.IsScriptCallback(d) != true).ToArray();
            if (kept.Length == 0)
            {
                map.Remove(id);
            }
            else
            {
                map[id] = (EventAction)Delegate.Combine(kept)!;
            }
        }
    }

    internal bool HasLuaInterest(int evtId, int setId) => setId == 0 ? mEventLuaHandlers.Contains(evtId) : mEventLuaOnceHandlers.Contains(evtId);

    private Action<int, object?>? GetLuaDispatcher()
    {
        var current = ScriptManager.Singleton.luaenv;
        // A replaced Lua environment (after a restart) makes the held function stale; fetch it again from the new one.
        if (luaDispatcher is not null && (current is null || !ReferenceEquals(current, luaDispatcherHost) || luaEventHelperTable is not { IsAlive: true }))
        {
            luaDispatcher = null;
            luaEventHelperTable = null;
        }
        if (luaDispatcher is null)
        {
            luaEventHelperTable = ScriptManager.Singleton.GetTable("EventHelper");
            var function = luaEventHelperTable?.GetFunction("CSCallLuaDispatch");
            if (function is not null)
            {
                luaDispatcherHost = current;
                luaDispatcher = (id, para) =>
                {
                    if (function.IsAlive)
                    {
                        function.Host.NameNextCall("event", id);
                        try
                        {
                            function.Invoke(id, para);
                        }
                        catch (LuaException ex) when (ScriptManager.Singleton.Errors.IsRepeat(ex))
                        {
                            // The same listener error as in the last frames: counted, not raised again.
                        }
                    }
                };
            }
        }
        return luaDispatcher;
    }

    private static void addListener(Dictionary<int, EventAction> map, int evtType, EventAction handler)
    {
        if (map.TryGetValue(evtType, out var existing))
        {
            if (Array.IndexOf(existing.GetInvocationList(), handler) >= 0 || existing.GetInvocationList().Any(d => d.Equals(handler)))
            {
                Debugger.LogError("多次添加事件:" + evtType);
                return;
            }
            map[evtType] = (EventAction)Delegate.Combine(existing, handler);
            return;
        }
        map[evtType] = handler;
    }

    private static void removeListener(Dictionary<int, EventAction> map, int evtType, EventAction handler)
    {
        if (!map.TryGetValue(evtType, out var existing))
        {
            return;
        }
        var rest = (EventAction?)Delegate.Remove(existing, handler);
        if (rest is null)
        {
            map.Remove(evtType);
        }
        else
        {
            map[evtType] = rest;
        }
    }

    private static void addLuaListener(HashSet<int> set, int evtId) => set.Add(evtId);

    // The combined delegate is immutable, so invoking the value read here is the snapshot the step works on.
    private static EventAction? getHandler(Dictionary<int, EventAction> map, int evtId) => map.TryGetValue(evtId, out var handler) ? handler : null;
}
