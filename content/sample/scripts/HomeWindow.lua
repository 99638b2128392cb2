-- The lobby: the player's card, the hero, badges for mail, deck and shop, the way to a battle and the friends sorted
-- by the pinyin of their names; the chat window opens beside it.
local LoginFlow = require "LoginFlow"
local WordFilter = require "WordFilter"
local ActorData = require "ActorData"
local Windows = require "Windows"
local LobbyInput = require "LobbyInput"
local Draw = require "Draw"


return function()
  local self = {}
  local ctrl

  -- The lobby's badges in the red-dot tree "HomeWindow": mail and deck from the server's counts, the shop's from
  -- level 5 on (its range keeps it hidden below).
  local badges = {
    { key = 2, object = "MailDot", sort = 1, show = "-1", value = function() return (ActorData.redDots.mail or 0) > 0 end },
    { key = 3, object = "DeckDot", sort = 2, show = "-1", value = function() return (ActorData.redDots.deck or 0) > 0 end },
    { key = 4, object = "ShopDot", sort = 3, show = "5:999", value = function() return true end },
  }

  function self.BindBadges()
    local dots = RedDotManager.Singleton
    dots:RegisterRootNode("HomeWindow", 1, "", 0, -1)
    for _, badge in ipairs(badges) do
      dots:RegisterNode("HomeWindow", badge.key, 1, badge.sort, badge.show, "-1")
      local node = dots:GetNodeByObj("HomeWindow", badge.key)
      node:BindingUI(ctrl:GetChild(badge.object))
      node.NodeValue = badge.value()
    end
    dots:RefreshTreeUI("HomeWindow")
  end

  -- The hero turns in its loader, filmed by its own camera.
  local heroLoader, hero
  local function showHero()
    heroLoader = ctrl:GetChild("HeroLoader")
    hero = ResHelper.InstantiateModel("hero")
    if hero == nil or RTManager.Singleton == nil then
      return
    end
    RTManager.Singleton:ShowModelToLoader(heroLoader, hero, 0, -0.4, 3, 1.35)
    local angle = 0
    Windows.OnTick("HomeWindow.hero", function(delta)
      angle = (angle + 60 * delta) % 360
      hero.Transform.LocalEulerAngles = Vector3.Create(0, angle, 0)
    end)
  end

  function self.OnInit(win)
    win:SetView("Home", "HomeWindow")
    ctrl = win.contentPane:GetChild("HomeCtrl")
    showHero()
    ctrl:GetChild("NameTxt").Text = ActorData.name
    ctrl:GetChild("LevelTxt").Text = "Lv. " .. ActorData.GetLevel()
    -- The player's picture from the CDN; the loader keeps a copy in the update root for next time.
    if ActorData.avatarUrl ~= "" then
      local address = ActorData.avatarUrl
      if not string.match(address, "^https?://") then
        address = BaseConfig.Singleton.AvailableCdnUrl .. "/" .. address
      end
      ctrl:GetChild("AvatarLoader").Url = address
    end
    local friends = {}
    for i, friend in ipairs(ActorData.friends) do
      friends[i] = WordFilter.Clean(friend)
    end
    ctrl:GetChild("FriendsTxt").Text = table.concat(friends, "\n")
    self.BindBadges()
    ctrl:GetChild("BattleBtn").OnClick:Add(function() LoginFlow.StartBattle() end)
    ctrl:GetChild("DeckBtn").OnClick:Add(function() Windows.Open("DeckWindow") end)
    ctrl:GetChild("DrawBtn").OnClick:Add(function() Draw.Play() end)
    ctrl:GetChild("SettingsBtn").OnClick:Add(function() Windows.Open("SettingsWindow") end)
    -- The server's answer to the battle button opens the battle's display over everything.
    LoginFlow.listen("battleStart", function(start) Windows.Open("BattleUIWindow", start) end)
    LobbyInput.Attach(win, ctrl)
  end

  function self.OnShown()
    if not UIManager.Singleton:IsWindowOpen("ChatWindow") then
      Windows.Open("ChatWindow")
    end
    if Windows.Autoplay() and LoginFlow.battleId == 0 and not LoginFlow.done then
      LoginFlow.StartBattle()
    end
  end

  function self.OnClose()
    LobbyInput.Detach()
    Windows.OnTick("HomeWindow.hero", nil)
    if RTManager.Singleton ~= nil then
      RTManager.Singleton:ReleaseModelFromLoader(heroLoader) -- the camera goes, and the hero with it
    end
    for _, badge in ipairs(badges) do
      RedDotManager.Singleton:GetNodeByObj("HomeWindow", badge.key):RemoveBindUI()
    end
  end

  return self
end
