-- One card's detail, a pop-up over the deck with a dimmed backdrop ("PopBg", blurred in high quality). The card's
-- face is a grid mesh filmed into "Card", its top-right corner lifted as if the card were being turned over.
local Windows = require "Windows"

return function()
  local self = {}
  local cardLoader, cardObj, fighter

  local function showCard(pane)
    local rt = RTManager.Singleton
    local obj = rt ~= nil and ResHelper.InstantiateModel("cardface") or nil
    local body = obj ~= nil and obj:Find("body") or nil
    if body == nil then return end
    local provider = SceneObjectExtension.GetOrAddComponent(body, VertexProvider)
    -- Offsets of the top-left, top-right, bottom-left and bottom-right corners (x, y each), in card units.
    provider:SetOffsets(0, 0, 0.14, 0.12, 0, 0, 0, 0)
    cardLoader = pane:GetChild("Card")
    rt:ShowModelToLoader(cardLoader, obj, 0, 0, 3, 0.8)
    cardObj = obj
    Debugger.Log("card detail: the card's top-right corner is lifted")
  end

  -- The card's fighter stands on the panel's left, a UI skeleton made from the built-in resources.
  local function showFighter(pane)
    fighter = SkeletonGraphicUtil.CreateSkeleton("skeletons/card_fighter/card_fighter", "idle", true)
    if fighter == nil then return end
    fighter.Skeleton:SetSkin("red")
    fighter.Skeleton:SetSlotsToSetupPose()
    fighter:SetPosition(510, 300)
    pane:AddChild(fighter)
    Debugger.Log("card detail: fighter " .. tostring(fighter.AnimationName))
  end

  function self.OnInit(win)
    win:SetView("Deck", "CardDetail")
    local pane = win.contentPane
    local card = win.argTable and win.argTable.card or {}
    pane:GetChild("NameTxt").Text = card.name or ""
    local manager = UIManager.Singleton
    pane:GetChild("InfoTxt").Text = string.format(manager:GetText("Deck", "cost"), card.cost or 0) .. "\n"
      .. string.format(manager:GetText("Deck", "stats"), card.attack or 0, card.health or 0)
    pane:GetChild("CloseBtn").OnClick:Add(function() Windows.Close("CardDetailWindow") end)
    showCard(pane)
    showFighter(pane)
  end

  -- The bent mesh is the card's own: it is destroyed, not parked.
  function self.OnClose()
    if cardObj ~= nil then
      RTManager.Singleton:ReleaseModelFromLoader(cardLoader)
      ResHelper.DestroySceneObject(cardObj, false)
      cardObj = nil
    end
  end

  return self
end
