-- What the game knows of the player, filled from the login answer. The runtime's red-dot tree reads the level
-- through ActorData.GetLevel, so this table is also a global (Main sets it).
local ActorData = {
  playerId = 0,
  name = "",
  level = 1,
  avatarUrl = "",
  cards = {},
  friends = {},
  redDots = {},
}

function ActorData.GetLevel()
  return ActorData.level
end

-- Takes the login answer (a decoded sample.LoginResponse).
function ActorData.Fill(response)
  ActorData.playerId = response.player_id
  ActorData.name = response.name
  ActorData.level = (response.level and response.level > 0) and response.level or 1
  ActorData.avatarUrl = response.avatar_url or ""
  ActorData.cards = response.cards or {}
  ActorData.friends = response.friends or {}
  ActorData.redDots = {}
  for _, dot in ipairs(response.red_dots or {}) do
    ActorData.redDots[dot.key] = dot.count
  end
end

return ActorData
