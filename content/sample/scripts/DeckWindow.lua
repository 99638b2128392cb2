-- The deck: the 40 cards of the JSON table in a virtual list, the hero on both sides (two loaders filmed by one
-- camera), a card's detail on a tap, and the way back to the lobby (which reopens as this full-screen window closes).
local Cards = require "Cards"
local Windows = require "Windows"

local HeroGroup = 1

return function()
  local self = {}
  local loaders = {}

  function self.OnInit(win)
    win:SetView("Deck", "DeckPage")
    local pane = win.contentPane
    local panel = pane:GetChild("Panel")
    local cards = Cards.all or Cards.load()
    local list = panel:GetChild("CardList")
    list.FillItem = function(index, item)
      local card = cards[index + 1]
      if card == nil then return end
      item:GetChild("title").Text = card.name
      item:GetChild("cost").Text = string.format(UIManager.Singleton:GetText("Deck", "cost"), card.cost)
      item:GetChild("power").Value = math.min(100, card.attack * 10)
    end
    list.ItemCount = #cards
    list:RefreshVirtualList()
    list.OnItemClick:Add(function(e)
      local index = list:ItemOfChild(list:GetChildIndex(e.Data))
      Windows.Open("CardDetailWindow", { card = cards[index + 1] })
    end)
    panel:GetChild("CloseBtn").OnClick:Add(function() Windows.Close("DeckWindow") end)
    local rt = RTManager.Singleton
    if rt ~= nil then
      for _, name in ipairs({ "HeroA", "HeroB" }) do
        local hero = ResHelper.InstantiateModel("hero")
        if hero ~= nil then
          loaders[#loaders + 1] = pane:GetChild(name)
          rt:ShowModelShareRT(pane:GetChild(name), hero, HeroGroup, 1.35)
          hero.Transform.LocalPosition = Vector3.Create(0, -0.4, 3)
        end
      end
    end
  end

  function self.OnClose()
    for _, loader in ipairs(loaders) do
      RTManager.Singleton:ReleaseModelShareRT(loader, HeroGroup)
    end
    loaders = {}
  end

  return self
end
