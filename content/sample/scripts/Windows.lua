-- The sample's windows. Each window is a script of its own name that returns a function making the window's table
-- (OnInit(win), OnShown, OnHide, OnClose, HandleMessage); the runtime asks for a table through NewLuaWindow.
local Windows = {
  live = {},
  tickers = {},
  -- The window message that carries a chat notice to the HUD windows (SendBroadcastMessage).
  ChatMessage = 3001,
  -- The last chat lines, for a chat window made again later.
  chatLines = {},
  -- name -> how the window manager treats it: full-screen windows close what is under them.
  kinds = {
    LoginWindow = { full = true, notReopen = true, layer = "MainUI" },
    HomeWindow = { full = true, notReopen = false, layer = "MainUI", delay = 0.2 },
    DeckWindow = { full = true, notReopen = false, layer = "MainUI" },
    CardDetailWindow = { full = false, notReopen = false, layer = "Popup" },
    BattleUIWindow = { full = true, notReopen = true, layer = "HUD" },
    ResultWindow = { full = false, notReopen = false, layer = "Popup" },
    SettingsWindow = { full = false, notReopen = false, layer = "Popup" },
    ChatWindow = { full = false, notReopen = false, layer = "HUD1" },
  },
}

-- The runtime's call for a new window's table; nil (logged by the runtime) when the script makes none.
function NewLuaWindow(name)
  local make = require(name)
  if type(make) ~= "function" then
    Debugger.LogError("no window script " .. tostring(name))
    return nil
  end
  local window = make()
  Windows.live[name] = window
  return window
end

-- The runtime's call before it reopens every window (a language change): the window scripts are read again.
function ClearLuaWins()
  for name in pairs(Windows.live) do
    package.loaded[name] = nil
  end
  Windows.live = {}
end

function Windows.Start()
  local LoginFlow = require "LoginFlow"
  local WordFilter = require "WordFilter"
  LoginFlow.listen("chat", function(notice)
    local list = Windows.chatLines
    list[#list + 1] = string.format("[%s] %s", WordFilter.Clean(notice.name), WordFilter.Clean(notice.text))
    while #list > 7 do table.remove(list, 1) end
    UIManager.Singleton:SendBroadcastMessage(Windows.ChatMessage, notice)
  end)
  local manager = UIManager.Singleton
  -- The player's choices of the settings window, from the last run.
  local settings = RuntimeHost.Current.PlayerSettings
  local language = settings:GetString("Language", "")
  if language ~= "" and language ~= manager:GetLanguage() then
    manager:UseLanguage(language)
  end
  if Launch.Singleton ~= nil then
    Launch.Singleton.isHighQuality = settings:GetInt("HighQuality", 0) == 1
    Launch.Singleton:SetQuality()
  end
  for name, kind in pairs(Windows.kinds) do
    manager:RegisterLuaWindowType(name, kind.full, kind.notReopen)
  end
  Windows.Open("LoginWindow")
end

function Windows.Open(name, args)
  local kind = Windows.kinds[name] or {}
  UIManager.Singleton:OpenWindow(name, UILayer[kind.layer or "MainUI"], true, 0, false, false, kind.delay or 0, args)
end

function Windows.Close(name)
  UIManager.Singleton:CloseWindow(name)
end

-- fn(delta) runs every frame (delta: one frame of the client's 40 a second) until OnTick(key, nil).
function Windows.OnTick(key, fn)
  Windows.tickers[key] = fn
end

function Windows.Tick()
  local delta = 1 / 40
  for _, fn in pairs(Windows.tickers) do
    fn(delta)
  end
end

-- The name a scripted run (TESSERA_AUTOPLAY) logs in with; nil when a player plays.
function Windows.Autoplay()
  local name = os.getenv("TESSERA_AUTOPLAY")
  if name == nil or name == "" then
    return nil
  end
  return name
end

return Windows
