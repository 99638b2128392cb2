-- The game's own frame loop, driven by the runtime's frame forwarding.

local Game = { frame = 0, fixedSteps = 0, heartbeats = 0 }

-- Event ids the scripts raise themselves (the runtime's own ids are in EventID).
local GameEvent = { Heartbeat = 2001 }

function Game.Start()
  EventHelper.AddListener(EventID.WindowOpen, function(_, name)
    Debugger.Log("window opened: " .. tostring(name))
  end)
  EventHelper.AddListener(GameEvent.Heartbeat, function(id, frame)
    Game.heartbeats = Game.heartbeats + 1
    Debugger.Log(string.format("heartbeat %d (event %d) at frame %s", Game.heartbeats, id, frame))
  end)
end

function Game.Update()
  Game.frame = Game.frame + 1
  if Game.frame <= 3 or Game.frame % 40 == 0 then
    Debugger.Log(string.format("Lua frame %d, %d fixed steps so far", Game.frame, Game.fixedSteps))
  end
  if Game.frame % 40 == 0 then
    EventDispatcher.Singleton:DispatchEvent(GameEvent.Heartbeat, tostring(Game.frame))
  end
end

function Game.FixedUpdate()
  Game.fixedSteps = Game.fixedSteps + 1
end

function Game.LateUpdate()
end

return Game
