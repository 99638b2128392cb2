-- The Lua side of the event dispatcher: the runtime hands every event the scripts asked for to
-- EventHelper.CSCallLuaDispatch, which fans it out to the Lua listeners of that id.

local EventHelper = { listeners = {}, onceListeners = {} }

local function add(set, id, fn)
  local list = set[id]
  if not list then
    list = {}
    set[id] = list
  end
  list[#list + 1] = fn
end

function EventHelper.AddListener(id, fn)
  add(EventHelper.listeners, id, fn)
  EventDispatcher.Singleton:AddLuaListener(id)
end

function EventHelper.AddListenerOnce(id, fn)
  add(EventHelper.onceListeners, id, fn)
  EventDispatcher.Singleton:AddLuaListenerOnce(id)
end

function EventHelper.RemoveListener(id, fn)
  local list = EventHelper.listeners[id]
  if not list then return end
  for i = #list, 1, -1 do
    if list[i] == fn then table.remove(list, i) end
  end
  if #list == 0 then
    EventHelper.listeners[id] = nil
    EventDispatcher.Singleton:RemoveLuaListener(id, 0)
  end
end

function EventHelper.CSCallLuaDispatch(id, para)
  local list = EventHelper.listeners[id]
  if list then
    -- A listener may add or remove listeners; this event goes to the ones there when it arrived.
    for _, fn in ipairs({ table.unpack(list) }) do fn(id, para) end
  end
  local once = EventHelper.onceListeners[id]
  if once then
    EventHelper.onceListeners[id] = nil
    EventDispatcher.Singleton:RemoveLuaListener(id, 1)
    for _, fn in ipairs(once) do fn(id, para) end
  end
end

return EventHelper
