-- The sample game's link to its game server: message names and types from proto/game.proto, bodies through "pb",
-- and the four socket callbacks of the runtime's socket manager.
--
--   GameNet.load()                      compile the schema of GameProto (made from proto/game.proto by the client build) into pb
--   GameNet.bind(send)                  send(id, bytes) puts one frame on the connection
--   GameNet.on(name, handler)           handler(message table) for a server message, by MsgId name
--   GameNet.send(name, table)           encode and send a request, by MsgId name
--   GameNet.Dispatch / OnConnected / OnDisConnect / OnError   the callbacks to hand to the socket manager
local pb = require "pb"
local protoc = require "protoc"

local GameNet = {
  log = print,
  handlers = {},
  onConnected = nil,
  onClosed = nil, -- onClosed(reason): "disconnect" or "error"
}

-- MsgId name -> message type; the ids themselves come from the enum in game.proto.
local messageTypes = {
  LOGIN_REQUEST = "sample.LoginRequest",
  LOGIN_RESPONSE = "sample.LoginResponse",
  HEARTBEAT = "sample.Heartbeat",
  CHAT_REQUEST = "sample.ChatRequest",
  CHAT_NOTICE = "sample.ChatNotice",
  BATTLE_START_REQUEST = "sample.BattleStartRequest",
  BATTLE_START = "sample.BattleStart",
  BATTLE_TURN_REQUEST = "sample.BattleTurnRequest",
  BATTLE_TURN = "sample.BattleTurn",
  BATTLE_END = "sample.BattleEnd",
  BURST_REQUEST = "sample.BurstRequest",
  BURST_DATA = "sample.BurstData",
}

local sender = nil

function GameNet.load()
  assert(protoc:load(require "GameProto", "game.proto"))
end

function GameNet.bind(send)
  sender = send
end

function GameNet.on(name, handler)
  assert(messageTypes[name], "unknown message " .. tostring(name))
  GameNet.handlers[name] = handler
end

function GameNet.send(name, message)
  local messageType = assert(messageTypes[name], "unknown message " .. tostring(name))
  local id = pb.enum("sample.MsgId", name)
  sender(id, pb.encode(messageType, message or {}))
end

function GameNet.Dispatch(id, body)
  local name = pb.enum("sample.MsgId", id)
  local messageType = name and messageTypes[name]
  if not messageType then
    GameNet.log("game server sent unknown message " .. id)
    return
  end
  local handler = GameNet.handlers[name]
  if handler then
    handler(pb.decode(messageType, body))
  end
end

function GameNet.OnConnected()
  GameNet.log("connected to the game server")
  if GameNet.onConnected then GameNet.onConnected() end
end

function GameNet.OnDisConnect()
  GameNet.log("disconnected from the game server")
  if GameNet.onClosed then GameNet.onClosed("disconnect") end
end

function GameNet.OnError()
  GameNet.log("lost the game server connection")
  if GameNet.onClosed then GameNet.onClosed("error") end
end

return GameNet
