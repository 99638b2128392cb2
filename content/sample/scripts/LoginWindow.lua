-- The login window: a player name typed in, cleaned by the forbidden-word filter, a last look for a new release, then
-- the name sent to the game server; the answer opens the lobby (which, being full-screen, closes this window for good).
local LoginFlow = require "LoginFlow"
local WordFilter = require "WordFilter"
local Windows = require "Windows"

return function()
  local self = {}
  local input, hint, button
  local function text(key) return UIManager.Singleton:GetText("Login", key) end

  local function submit()
    local name = WordFilter.Clean(input.Text) or ""
    if string.match(name, "^%s*$") then
      hint.Text = "[color=#ff9080]" .. text("need_name") .. "[/color]"
      return
    end
    input.Text = name
    button.Enabled = false
    -- A release published since the boot is taken first: the update restarts the client into it, else the login goes on.
    hint.Text = "[color=#9fb4e0]" .. text("checking") .. "[/color]"
    Launch.Singleton:DownloadWithLogin(function()
      hint.Text = "[color=#9fb4e0]" .. text("connecting") .. "[/color]"
      LoginFlow.Login(name)
    end)
  end

  function self.OnInit(win)
    -- The window keeps its designed size, in the middle across; its "in" transition brings it to the middle down.
    win.contentPane = UIManager.Singleton:CreateUIPage("Login", "LoginWindow", false)
    win:CenterOn(nil, false)
    win.Y = 0
    local pane = win.contentPane
    input = pane:GetChild("NameInput")
    hint = pane:GetChild("HintTxt")
    button = pane:GetChild("LoginBtn")
    button.OnClick:Add(function() submit() end)
    input.OnSubmit:Add(function() submit() end)
    LoginFlow.listen("login", function(response)
      if response.result ~= 0 then
        button.Enabled = true
        hint.Text = "[color=#ff9080]" .. response.message .. "[/color]"
        return
      end
      Windows.Open("HomeWindow")
    end)
  end

  function self.OnShown()
    local auto = Windows.Autoplay()
    if auto then
      LoginFlow.autoTurns = true
      input.Text = auto
      submit()
    end
  end

  function self.OnClose()
    LoginFlow.listen("login", nil)
  end

  return self
end
