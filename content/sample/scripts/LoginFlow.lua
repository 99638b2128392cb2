-- The sample's first talk with the game server: log in, say hello in the chat, fight one battle, and write each
-- answer to the log. Start(name) runs it; call it from GameNet.onConnected.
local GameNet = require "GameNet"

local LoginFlow = { playerId = 0, battleId = 0, done = false }

-- What chat text passes through before it is sent or shown; NetStart sets the forbidden-word filter.
LoginFlow.filter = function(text) return text end

local function log(text) GameNet.log(text) end

function LoginFlow.Start(name)
  GameNet.on("LOGIN_RESPONSE", function(response)
    if response.result ~= 0 then
      log("login refused: " .. response.message)
      return
    end
    LoginFlow.playerId = response.player_id
    local cards = {}
    for i, card in ipairs(response.cards) do cards[i] = card.name end
    local dots = {}
    for i, dot in ipairs(response.red_dots) do dots[i] = dot.key .. "=" .. dot.count end
    log(string.format("logged in as %s (player %d); cards: %s; red dots: %s",
      response.name, response.player_id, table.concat(cards, ", "), table.concat(dots, ", ")))
    GameNet.send("CHAT_REQUEST", { text = LoginFlow.filter("hello from " .. response.name) })
  end)

  GameNet.on("CHAT_NOTICE", function(notice)
    log(string.format("chat: [%s] %s", LoginFlow.filter(notice.name), LoginFlow.filter(notice.text)))
    if notice.player_id == LoginFlow.playerId and LoginFlow.battleId == 0 then
      GameNet.send("BATTLE_START_REQUEST", { card_id = 1 })
    end
  end)

  GameNet.on("BATTLE_START", function(start)
    LoginFlow.battleId = start.battle_id
    log(string.format("battle %d: %s (%d hp) against %s (%d hp)",
      start.battle_id, start.player.name, start.player.hp, start.enemy.name, start.enemy.hp))
    GameNet.send("BATTLE_TURN_REQUEST", { battle_id = start.battle_id, skill = 0 })
  end)

  GameNet.on("BATTLE_TURN", function(blow)
    log(string.format("turn %d: %d strikes %d for %d (%s), %d hp left",
      blow.turn, blow.attacker, blow.target, blow.damage, table.concat(blow.effects, "+"), blow.target_hp))
    if blow.attacker == 2 and blow.target_hp > 0 then
      GameNet.send("BATTLE_TURN_REQUEST", { battle_id = LoginFlow.battleId, skill = blow.turn % 2 })
    end
  end)

  GameNet.on("BATTLE_END", function(finish)
    log(string.format("battle %d over after %d turns: %s", finish.battle_id, finish.turns,
      finish.winner == 1 and "victory" or "defeat"))
    LoginFlow.done = true
  end)

  GameNet.on("HEARTBEAT", function(beat)
    log("heartbeat answered at server time " .. beat.server_time)
  end)

  GameNet.send("HEARTBEAT", { client_time = os.time() * 1000 })
  GameNet.send("LOGIN_REQUEST", { name = name })
end

return LoginFlow
