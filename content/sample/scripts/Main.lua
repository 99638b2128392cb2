-- The entry script: the runtime runs it once the script environment is up.
-- From here on the scripts drive the game; the runtime calls back into them each frame and on events.

EventHelper = require "EventHelper"
local Game = require "Game"

Debugger.Log("Main: scripts started")
require("WordFilter").Load()
Game.Start()
LuaUpdateManager.Singleton:InitLua(Game.Update, Game.FixedUpdate, Game.LateUpdate)

-- The player's data, read by the runtime's red-dot tree through ActorData.GetLevel.
ActorData = require "ActorData"

-- The game server at the configuration's AuthServerUrl; the login window logs in over it.
require("NetStart").Start()

-- The windows: the login window first, then the lobby and the rest.
require("Windows").Start()
