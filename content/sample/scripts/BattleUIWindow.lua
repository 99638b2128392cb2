-- The battle's head-up display: both fighters with their hit points, the turn, the blows, and the player's two
-- moves. The end of the battle opens the result.
local LoginFlow = require "LoginFlow"
local Windows = require "Windows"

return function()
  local self = {}
  local pane, log, maxHp = nil, {}, {}
  local shown = {}

  -- The fighters: the hero and the crate, each filmed into its loader.
  local function showFighters()
    local rt = RTManager.Singleton
    if rt == nil then return end
    for loaderName, fighter in pairs({ PlayerLoader = { "hero", 1.5 }, EnemyLoader = { "crate", 2.4 } }) do
      local obj = ResHelper.InstantiateModel(fighter[1])
      if obj ~= nil then
        local loader = pane:GetChild(loaderName)
        rt:ShowModelToLoader(loader, obj, 0, -0.4, 3, fighter[2])
        shown[#shown + 1] = loader
      end
    end
  end

  local function line(text)
    log[#log + 1] = text
    while #log > 5 do table.remove(log, 1) end
    pane:GetChild("LogTxt").Text = table.concat(log, "\n")
  end

  local function setHp(bar, fighterId, hp)
    local max = maxHp[fighterId] or hp
    pane:GetChild(bar).Value = max > 0 and 100 * hp / max or 0
  end

  function self.OnInit(win)
    win:SetView("Battle", "BattleUIWindow")
    pane = win.contentPane
    local start = win.argTable
    maxHp[start.player.id] = start.player.hp
    maxHp[start.enemy.id] = start.enemy.hp
    pane:GetChild("PlayerTxt").Text = string.format("%s  %d", start.player.name, start.player.hp)
    pane:GetChild("EnemyTxt").Text = string.format("%d  %s", start.enemy.hp, start.enemy.name)
    pane:GetChild("TurnTxt").Text = "Turn 1"
    showFighters()
    local function move(skill)
      return function()
        if LoginFlow.battleId > 0 then LoginFlow.Attack(skill) end
      end
    end
    pane:GetChild("AttackBtn").OnClick:Add(move(0))
    pane:GetChild("HeavyBtn").OnClick:Add(move(1))
    LoginFlow.listen("turn", function(blow)
      pane:GetChild("TurnTxt").Text = "Turn " .. blow.turn
      local who = blow.attacker == start.player.id and start.player.name or start.enemy.name
      line(string.format("%s: %d (%s)", who, blow.damage, table.concat(blow.effects, "+")))
      if blow.target == start.player.id then
        setHp("PlayerHp", blow.target, blow.target_hp)
        pane:GetChild("PlayerTxt").Text = string.format("%s  %d", start.player.name, blow.target_hp)
      else
        setHp("EnemyHp", blow.target, blow.target_hp)
        pane:GetChild("EnemyTxt").Text = string.format("%d  %s", blow.target_hp, start.enemy.name)
      end
    end)
    LoginFlow.listen("battleEnd", function(finish)
      Windows.Open("ResultWindow", { victory = finish.winner == start.player.id, turns = finish.turns, level = finish.level })
    end)
  end

  function self.OnClose()
    for _, loader in ipairs(shown) do
      RTManager.Singleton:ReleaseModelFromLoader(loader)
    end
    LoginFlow.listen("turn", nil)
    LoginFlow.listen("battleEnd", nil)
  end

  return self
end
