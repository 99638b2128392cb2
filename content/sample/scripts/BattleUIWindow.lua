-- The battle's head-up display: both fighters with their hit points, the turn, the blows, and the player's two
-- moves. The end of the battle opens the result. The hit-point bars are grid meshes ("hpbar") filmed into their
-- loaders; each blow cuts the struck fighter's bar to what is left.
local LoginFlow = require "LoginFlow"
local Windows = require "Windows"

return function()
  local self = {}
  local pane, log, maxHp = nil, {}, {}
  local shown = {}
  local bars, barObjects = {}, {}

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

  -- A mesh bar per loader; the enemy's sits on the right and drains towards it.
  local function showBars()
    local rt = RTManager.Singleton
    if rt == nil then return end
    for loaderName, fromRight in pairs({ PlayerHp = false, EnemyHp = true }) do
      local obj = ResHelper.InstantiateModel("hpbar")
      local body = obj ~= nil and obj:Find("body") or nil
      if body ~= nil then
        local bar = SceneObjectExtension.GetOrAddComponent(body, ProgressBar)
        bar.DefaultDirection = not fromRight
        bar:SetProgress(1)
        local loader = pane:GetChild(loaderName)
        -- The mesh runs from x 0 to 4: centred in front of the camera, its length fills the loader's width.
        rt:ShowModelToLoader(loader, obj, -2, 0, 3, 2 * loader.Height / loader.Width)
        bars[loaderName] = bar
        barObjects[#barObjects + 1] = { loader = loader, obj = obj }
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
    local mesh = bars[bar]
    if mesh == nil then return end
    mesh:SetProgress(max > 0 and hp / max or 0)
    Debugger.Log(string.format("hud: %s at %.3f (%d/%d hp)", bar, mesh.Progress, hp, max))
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
    showBars()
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
    -- The bars' meshes were edited: they are destroyed, not parked for the next battle.
    for _, shownBar in ipairs(barObjects) do
      RTManager.Singleton:ReleaseModelFromLoader(shownBar.loader)
      ResHelper.DestroySceneObject(shownBar.obj, false)
    end
    LoginFlow.listen("turn", nil)
    LoginFlow.listen("battleEnd", nil)
  end

  return self
end
