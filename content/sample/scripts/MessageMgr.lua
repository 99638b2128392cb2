-- The back key (Escape on the desktop). After a press the runtime ignores the key for as long as
-- SetAndroidBackWaitTime says, then hands AndroidBackBtnFun the name of the top window.
local Windows = require "Windows"

MessageMgr = {}

-- Pop-ups and side windows the back key closes; the login window, the lobby and the battle stay.
local closable = { CardDetailWindow = true, SettingsWindow = true, ResultWindow = true, ChatWindow = true, DeckWindow = true }

function MessageMgr.SetAndroidBackWaitTime()
  return 0.5
end

function MessageMgr.AndroidBackBtnFun(name)
  if closable[name] then
    Debugger.Log("back key: closing " .. name)
    Windows.Close(name)
  else
    Debugger.Log("back key: " .. name .. " stays open")
  end
end

return MessageMgr
