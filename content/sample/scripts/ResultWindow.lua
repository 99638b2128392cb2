-- The battle's result; "OK" goes back to the lobby (closing the battle reopens it from the history), "Share" captures the screen.
local Windows = require "Windows"

return function()
  local self = {}

  function self.OnInit(win)
    win:SetView("Battle", "ResultWindow")
    local pane = win.contentPane
    local result = win.argTable or {}
    local function text(key) return UIManager.Singleton:GetText("Battle", key) end
    pane:GetChild("ResultTxt").Text = text(result.victory and "victory" or "defeat")
    pane:GetChild("InfoTxt").Text = string.format(text("result_info"), result.turns or 0, result.level or ActorData.GetLevel())
    pane:GetChild("OkBtn").OnClick:Add(function()
      Windows.Close("ResultWindow")
      Windows.Close("BattleUIWindow")
    end)
    -- "Share": the whole screen as it stands, written to the update root (the capture logs its path).
    pane:GetChild("ShareBtn").OnClick:Add(function()
      local shots = ScreenShotManager.Instance
      if shots == nil then
        Debugger.LogError("result: no screenshot manager to share with")
        return
      end
      local screen = RuntimeHost.Current.Screen
      shots:StartScreenShoot(screen.Width, screen.Height, function()
        Debugger.Log("result: shared " .. shots:GetPhotoPath())
      end)
    end)
  end

  return self
end
