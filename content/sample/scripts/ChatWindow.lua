-- The chat, on the HUD1 layer beside the lobby: lines of every player, cleaned by the forbidden-word filter, reach it as
-- broadcast window messages; "/roll 2d6" is rolled here, "/say text" and plain lines go to the server.
local LoginFlow = require "LoginFlow"
local WordFilter = require "WordFilter"
local ChatCommands = require "ChatCommands"
local Windows = require "Windows"

local MaxLines = 7

return function()
  local self = {}
  local chatText, chatInput
  local lines = {}

  local function showLine(text)
    lines[#lines + 1] = text
    while #lines > MaxLines do
      table.remove(lines, 1)
    end
    chatText.Text = table.concat(lines, "\n")
  end

  local function send()
    local text = WordFilter.Clean(chatInput.Text) or ""
    chatInput.Text = ""
    if string.match(text, "^%s*$") then
      return
    end
    local command = ChatCommands.parse(text)
    if command and command.name == "roll" then
      showLine(string.format("/roll %dd%d: %d", command.count, command.sides, ChatCommands.roll(command)))
    elseif command and command.name == "say" then
      LoginFlow.SendChat(command.text)
    else
      LoginFlow.SendChat(text)
    end
  end

  function self.OnInit(win)
    win.contentPane = UIManager.Singleton:CreateUIPage("Chat", "ChatWindow", false)
    win.X = 24
    win.Y = 420
    local pane = win.contentPane
    chatText = pane:GetChild("ChatTxt")
    chatInput = pane:GetChild("ChatInput")
    for _, line in ipairs(Windows.chatLines) do
      showLine(line)
    end
    pane:GetChild("SendBtn").OnClick:Add(function() send() end)
    chatInput.OnSubmit:Add(function() send() end)
  end

  function self.HandleMessage(id, notice)
    if id == Windows.ChatMessage then
      showLine(string.format("[%s] %s", WordFilter.Clean(notice.name), WordFilter.Clean(notice.text)))
    end
  end

  return self
end
