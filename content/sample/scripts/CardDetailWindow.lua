-- One card's detail, a pop-up over the deck with a dimmed backdrop ("PopBg", blurred in high quality).
local Windows = require "Windows"

return function()
  local self = {}

  function self.OnInit(win)
    win:SetView("Deck", "CardDetail")
    local pane = win.contentPane
    local card = win.argTable and win.argTable.card or {}
    pane:GetChild("NameTxt").Text = card.name or ""
    pane:GetChild("InfoTxt").Text = string.format("コスト %d\n攻撃 %d / 体力 %d", card.cost or 0, card.attack or 0, card.health or 0)
    pane:GetChild("CloseBtn").OnClick:Add(function() Windows.Close("CardDetailWindow") end)
  end

  return self
end
