-- The game's own frame loop, driven by the runtime's frame forwarding.

local Game = { frame = 0, fixedSteps = 0, heartbeats = 0 }

-- Event ids the scripts raise themselves (the runtime's own ids are in EventID).
local GameEvent = { Heartbeat = 2001 }

-- Shows in the log what the native modules give the scripts: chat commands (lpeg), the card table and the
-- settings file (rapidjson, with the audio switches in the player settings), and the debug panel's facts (ffi). Server messages (pb) are in GameNet.
function Game.ShowModules()
  local ChatCommands = require "ChatCommands"
  local WordFilter = require "WordFilter"
  for _, typed in ipairs({ "/roll 2d6", "/say hello arena", "hello without a command", "/say you IDIOT, ばか" }) do
    local line = WordFilter.Clean(typed)
    local command = ChatCommands.parse(line)
    if not command then
      Debugger.Log(string.format("chat: %q is plain chat", line))
    elseif command.name == "roll" then
      local total = ChatCommands.roll(command)
      Debugger.Log(string.format("chat: %q rolls %d dice of %d: total %d", line, command.count, command.sides, total))
    else
      Debugger.Log(string.format("chat: %q is /%s %q", line, command.name, command.text))
    end
  end
  -- Names on the scoreboard are masked with # so they never read like a chat line's stars.
  Debugger.Log(string.format("scoreboard: %q", WordFilter.Clean("noob_killer 馬鹿", "#")))
  local Cards = require "Cards"
  local cards = Cards.load()
  Debugger.Log(string.format("deck: %d cards from the JSON table, first %s (cost %d)", #cards, cards[1].name, cards[1].cost))
  local Settings = require "Settings"
  local values = Settings.load()
  values.launches = (values.launches or 0) + 1
  Settings.save()
  Debugger.Log(string.format("settings: music %s, music volume %d, launch %d (%s)",
    Settings.music() and "on" or "off", Settings.musicVolume(), values.launches, Settings.path))
  local facts = require("DebugPanel").facts()
  Debugger.Log(string.format("debug panel: process %d, clock %d, %s %s", facts.pid, facts.clock, facts.os, facts.arch))
end

function Game.Start()
  local ok, err = pcall(Game.ShowModules)
  if not ok then
    Debugger.LogError("native modules: " .. tostring(err))
  end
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
