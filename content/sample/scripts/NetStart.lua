-- Connects the sample to its game server at the build configuration's "AuthServerUrl"; the login window logs in
-- once the player gives a name. Every answer goes to the log.
local GameNet = require "GameNet"
local LoginFlow = require "LoginFlow"
local WordFilter = require "WordFilter"

local NetStart = { connected = false }

function NetStart.Start()
  GameNet.log = function(text) Debugger.Log("[net] " .. text) end
  GameNet.load()
  local sockets = LuaSocketManager.Singleton
  sockets:InitLua(GameNet.Dispatch, GameNet.OnConnected, GameNet.OnDisConnect, GameNet.OnError)
  GameNet.bind(function(id, bytes) sockets:Send(id, bytes) end)
  -- The player's name and every chat line pass through the forbidden-word filter.
  LoginFlow.filter = WordFilter.Clean
  GameNet.onConnected = function() NetStart.connected = true end
  local address = BaseConfig.Singleton.AuthServerUrl
  local host, port = string.match(address, "^(.+):(%d+)$")
  if not host then
    Debugger.LogError("[net] AuthServerUrl \"" .. address .. "\" is not host:port; not connecting")
    return
  end
  sockets:Connect(host, tonumber(port), 5)
end

return NetStart
