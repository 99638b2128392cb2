-- The entry script: the runtime runs it once the script environment is up.
-- From here on the scripts drive the game; the runtime calls back into them each frame and on events.

EventHelper = require "EventHelper"
local Game = require "Game"

Debugger.Log("Main: scripts started")
require("WordFilter").Load()
local ReleaseInfo = require "ReleaseInfo"
Debugger.Log("Main: content release " .. ReleaseInfo.release .. ", " .. ReleaseInfo.note)
require("Avatars").Show()
Game.Start()
local Windows = require "Windows"
LuaUpdateManager.Singleton:InitLua(function() Game.Update(); Windows.Tick() end, Game.FixedUpdate, Game.LateUpdate)

-- Timed calls and values: a countdown that stops itself at 0, a delayed call, a value passed on in steps of 25
-- and a call at the end of the first frame.
local countdown = 3
TweenExt.RepeatCall(0.5, function()
  Debugger.Log("Main: countdown " .. countdown)
  countdown = countdown - 1
  return countdown >= 0
end)
TweenExt.DelayCall(1, function() Debugger.Log("Main: DelayCall after 1 s") end)
TweenExt.Value(0, 100, 2, 0.5, function(v) Debugger.Log(string.format("Main: Value %.0f", v)) end,
  function() Debugger.Log("Main: Value done") end)
TweenExt.WaitForNextFrameCall(function() Debugger.Log("Main: WaitForNextFrameCall at the end of the frame") end)

-- Music, a click and an event from Master_Bank (loaded by the runtime before this script).
require("Sound").Start()

-- The arena's tappable props (the chest's click agent calls ArenaProps.OnChestClick).
require "ArenaProps"

-- The player's data, read by the runtime's red-dot tree through ActorData.GetLevel.
ActorData = require "ActorData"

-- Resources by name and the update root's files, as the screens use them.
require("ResourceTour").Run()

-- The game server at the configuration's AuthServerUrl; the login window logs in over it.
require("NetStart").Start()

-- The back key closes the top pop-up (MessageMgr is what the runtime calls).
require "MessageMgr"

-- The windows: the login window first, then the lobby and the rest.
Windows.Start()
