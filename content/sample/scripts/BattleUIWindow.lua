-- The battle's head-up display over the arena: the arena is a stage of its own ("battle_stage": sky, drifting clouds
-- and parallax layers, filmed by its "BattleCamera" that skips the UI and model layers), with both fighters on it
-- ("card_fighter" skeletons that come in and then idle); the HUD above it shows hit points, the turn, the blows and
-- the player's two moves. The hit-point bars are grid meshes ("hpbar") filmed into their loaders; each blow cuts the
-- struck fighter's bar to what is left, the attacker swings ("hit" counted), and a fighter struck below half its
-- hit points changes skin; in high quality the arena blooms. The end of the battle opens the result.
local LoginFlow = require "LoginFlow"
local Windows = require "Windows"

-- Skins of the two fighters, and the one a fighter takes when it falls below half its hit points.
local Skins = { player = "blue", enemy = "red" }
local OtherSkin = { blue = "red", red = "blue" }

return function()
  local self = {}
  local pane, log, maxHp = nil, {}, {}
  local bars, barObjects = {}, {}
  local stage, camera = nil, nil
  -- side ("player"/"enemy") -> { obj, name, skin, hits, swings, shifted }
  local fighters = {}

  local function stageCamera()
    local obj = stage ~= nil and stage:Find("BattleRig/BattleCamera") or nil
    return obj ~= nil and obj:GetComponent(Camera) or nil
  end

  -- A fighter on its spot: the card skeleton scaled up from its pixels, facing the other side, coming in and idling.
  local function showFighter(side, name, spotName, facesLeft)
    local spot = stage:Find("Fighters/" .. spotName)
    local obj = ResHelper.InstantiateModel("card_fighter")
    if spot == nil or obj == nil then
      Debugger.LogError("battle: no " .. side .. " fighter (card_fighter or " .. spotName .. " missing)")
      return
    end
    obj:SetParent(spot, false)
    obj.Transform.LocalPosition = Vector3.Create(0, 0, 0)
    obj.Transform.LocalScale = Vector3.Create(3, 3, 3)
    local fighter = { obj = obj, name = name, skin = Skins[side], hits = 0, swings = 0, shifted = false }
    fighters[side] = fighter
    SkeletonAnimationUtil.SetSkin(obj, fighter.skin)
    SkeletonAnimationUtil.SetFlip(obj, facesLeft, false)
    local player = SkeletonAnimationUtil.GetSkeletonAnimation(obj)
    if player == nil then
      Debugger.LogError("battle: the " .. side .. " fighter has no skeleton; it stands still")
      return
    end
    player.State:add_Start(function(entry)
      Debugger.Log(string.format("battle: %s %s", name, entry.Animation.Name))
    end)
    SkeletonAnimationUtil.AddEvent(obj, function(_, e)
      if e.Data.Name == "hit" then
        fighter.hits = fighter.hits + 1
        Debugger.Log(string.format("battle: %s hit %d", name, fighter.hits))
      end
    end)
    SceneObjectExtension.GetOrAddComponent(obj, ShowCGSkeleton)
  end

  local function showStage(start)
    stage = ResHelper.InstantiateModel("battle_stage")
    if stage == nil then
      Debugger.LogError("battle: no battle_stage; the HUD shows without its arena")
      return
    end
    camera = stageCamera()
    -- In high quality the arena blooms: the post effects' stack and a global zone with the draw's profile on its camera.
    local post = PostManager.Instance
    if camera ~= nil and Launch.Singleton ~= nil and Launch.Singleton.isHighQuality then
      if post ~= nil then
        post:AddPostProcess(camera.SceneObject)
        Debugger.Log("battle: bloom on " .. camera.SceneObject.Name)
      else
        Debugger.LogWarning("battle: no PostManager; the arena does not bloom")
      end
    end
    showFighter("player", start.player.name, "PlayerSpot", false)
    showFighter("enemy", start.enemy.name, "EnemySpot", true)
  end

  -- The attacker swings ("attack" fires "hit" twice), the camera leans towards the struck side and back.
  local function swing(side, targetSide)
    local fighter = fighters[side]
    if fighter == nil then return end
    fighter.swings = fighter.swings + 1
    local expected = SkeletonAnimationUtil.GetEventCount(fighter.obj, "hit", "attack")
    SkeletonAnimationUtil.SetAnimation(fighter.obj, 0, "attack", false, function()
      Debugger.Log(string.format("battle: %s swung %d times, %d hits (%d a swing)", fighter.name, fighter.swings, fighter.hits, expected))
      SkeletonAnimationUtil.SetAnimation(fighter.obj, 0, "idle", true, nil, false, nil, 1)
    end, false, nil, 1)
    if camera ~= nil then
      local lean = targetSide == "enemy" and 0.8 or -0.8
      LuaUtil.CameraMove(camera, Vector3.Create(lean, 0, 0), 0.25, Ease.OutQuad, function()
        LuaUtil.CameraMove(camera, Vector3.Create(0, 0, -10), 0.4, Ease.InOutQuad, nil, false)
      end, false)
    end
  end

  local function struck(side, hp, max)
    local fighter = fighters[side]
    if fighter == nil or fighter.shifted or hp * 2 >= max then return end
    fighter.shifted = true
    fighter.skin = OtherSkin[fighter.skin]
    SkeletonAnimationUtil.SetSkin(fighter.obj, fighter.skin)
    SkeletonAnimationUtil.SetExpression(fighter.obj, "angry")
    Debugger.Log(string.format("battle: %s skin %s", fighter.name, fighter.skin))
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
    pane:GetChild("TurnTxt").Text = string.format(UIManager.Singleton:GetText("Battle", "turn"), 1)
    showStage(start)
    showBars()
    local function move(skill)
      return function()
        if LoginFlow.battleId > 0 then LoginFlow.Attack(skill) end
      end
    end
    pane:GetChild("AttackBtn").OnClick:Add(move(0))
    pane:GetChild("HeavyBtn").OnClick:Add(move(1))
    LoginFlow.listen("turn", function(blow)
      pane:GetChild("TurnTxt").Text = string.format(UIManager.Singleton:GetText("Battle", "turn"), blow.turn)
      local who = blow.attacker == start.player.id and start.player.name or start.enemy.name
      line(string.format("%s: %d (%s)", who, blow.damage, table.concat(blow.effects, "+")))
      local attacker = blow.attacker == start.player.id and "player" or "enemy"
      local target = blow.target == start.player.id and "player" or "enemy"
      swing(attacker, target)
      struck(target, blow.target_hp, maxHp[blow.target] or blow.target_hp)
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
    for _, fighter in pairs(fighters) do
      ResHelper.DestroySceneObject(fighter.obj, false)
    end
    fighters = {}
    if stage ~= nil then
      ResHelper.DestroySceneObject(stage, false)
      stage, camera = nil, nil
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
