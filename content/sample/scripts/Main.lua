-- The entry script: the runtime runs it once the script environment is up.
-- From here on the scripts drive the game; the runtime calls back into them each frame and on events.

EventHelper = require "EventHelper"
local Game = require "Game"

Debugger.Log("Main: scripts started")
require("WordFilter").Load()
Game.Start()
LuaUpdateManager.Singleton:InitLua(Game.Update, Game.FixedUpdate, Game.LateUpdate)

-- The game server at the configuration's AuthServerUrl: log in, chat and fight one battle, answers in the log.
require("NetStart").Start("Aki")
