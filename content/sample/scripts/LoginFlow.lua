-- The sample's talk with the game server: log in, say hello in the chat, fight, and write each answer to the log.
-- Login(name) logs in; windows hear the answers through listen(event, fn) with the events "login", "chat",
-- "battleStart", "turn" and "battleEnd". Start(name) is the whole talk without a player: log in, chat, and one
-- battle fought to its end (the tests and scripted runs use it).
local GameNet = require "GameNet"
local ActorData = require "ActorData"

-- autoTurns: the player's blows are sent without a player (Start and scripted runs); the battle display sends them otherwise.
local LoginFlow = { playerId = 0, battleId = 0, done = false, autoBattle = false, autoTurns = false, listeners = {} }

-- What chat text passes through before it is sent or shown; NetStart sets the forbidden-word filter.
LoginFlow.filter = function(text) return text end

local function log(text) GameNet.log(text) end

-- One listener per event (a later one replaces it; nil removes it).
function LoginFlow.listen(event, fn)
  LoginFlow.listeners[event] = fn
end

local function tell(event, message)
  local fn = LoginFlow.listeners[event]
  if fn then fn(message) end
end

local function handlers()
  GameNet.on("LOGIN_RESPONSE", function(response)
    if response.result ~= 0 then
      log("login refused: " .. response.message)
      tell("login", response)
      return
    end
    LoginFlow.playerId = response.player_id
    ActorData.Fill(response)
    local cards = {}
    for i, card in ipairs(response.cards) do cards[i] = card.name end
    local dots = {}
    for i, dot in ipairs(response.red_dots) do dots[i] = dot.key .. "=" .. dot.count end
    log(string.format("logged in as %s (player %d); cards: %s; red dots: %s",
      response.name, response.player_id, table.concat(cards, ", "), table.concat(dots, ", ")))
    tell("login", response)
    GameNet.send("CHAT_REQUEST", { text = LoginFlow.filter("hello from " .. response.name) })
  end)

  GameNet.on("CHAT_NOTICE", function(notice)
    log(string.format("chat: [%s] %s", LoginFlow.filter(notice.name), LoginFlow.filter(notice.text)))
    tell("chat", notice)
    if LoginFlow.autoBattle and notice.player_id == LoginFlow.playerId and LoginFlow.battleId == 0 then
      LoginFlow.StartBattle()
    end
  end)

  GameNet.on("BATTLE_START", function(start)
    LoginFlow.battleId = start.battle_id
    LoginFlow.done = false
    log(string.format("battle %d: %s (%d hp) against %s (%d hp)",
      start.battle_id, start.player.name, start.player.hp, start.enemy.name, start.enemy.hp))
    tell("battleStart", start)
    if LoginFlow.autoTurns then
      LoginFlow.Attack(0)
    end
  end)

  GameNet.on("BATTLE_TURN", function(blow)
    log(string.format("turn %d: %d strikes %d for %d (%s), %d hp left",
      blow.turn, blow.attacker, blow.target, blow.damage, table.concat(blow.effects, "+"), blow.target_hp))
    tell("turn", blow)
    if LoginFlow.autoTurns and blow.attacker == 2 and blow.target_hp > 0 then
      LoginFlow.Attack(blow.turn % 2)
    end
  end)

  GameNet.on("BATTLE_END", function(finish)
    log(string.format("battle %d over after %d turns: %s", finish.battle_id, finish.turns,
      finish.winner == 1 and "victory" or "defeat"))
    LoginFlow.done = true
    LoginFlow.battleId = 0
    if finish.level ~= nil and finish.level > 0 then
      ActorData.level = finish.level
    end
    tell("battleEnd", finish)
  end)

  GameNet.on("HEARTBEAT", function(beat)
    log("heartbeat answered at server time " .. beat.server_time)
  end)
end

function LoginFlow.Login(name)
  handlers()
  GameNet.send("HEARTBEAT", { client_time = os.time() * 1000 })
  GameNet.send("LOGIN_REQUEST", { name = name })
end

function LoginFlow.Start(name)
  LoginFlow.autoBattle = true
  LoginFlow.autoTurns = true
  LoginFlow.Login(name)
end

function LoginFlow.SendChat(text)
  GameNet.send("CHAT_REQUEST", { text = LoginFlow.filter(text) })
end

-- Asks for a battle with one of the player's cards (the first when none is given).
function LoginFlow.StartBattle(cardId)
  if LoginFlow.battleId ~= 0 then
    return
  end
  LoginFlow.battleId = -1 -- asked; the server's answer gives the real id
  GameNet.send("BATTLE_START_REQUEST", { card_id = cardId or 1 })
end

-- The player's blow: 0 attack, 1 heavy blow.
function LoginFlow.Attack(skill)
  GameNet.send("BATTLE_TURN_REQUEST", { battle_id = LoginFlow.battleId, skill = skill or 0 })
end

return LoginFlow
