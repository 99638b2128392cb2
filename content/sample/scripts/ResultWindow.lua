-- The battle's result; its button goes back to the lobby (closing the battle reopens it from the history).
local Windows = require "Windows"

return function()
  local self = {}

  function self.OnInit(win)
    win:SetView("Battle", "ResultWindow")
    local pane = win.contentPane
    local result = win.argTable or {}
    pane:GetChild("ResultTxt").Text = result.victory and "勝利！" or "敗北…"
    pane:GetChild("InfoTxt").Text = string.format("%d ターン  Lv. %d", result.turns or 0, result.level or ActorData.GetLevel())
    pane:GetChild("OkBtn").OnClick:Add(function()
      Windows.Close("ResultWindow")
      Windows.Close("BattleUIWindow")
    end)
  end

  return self
end
