-- Player pictures: the built-in default picture for a player without one, and a picture by address from the CDN.
local Avatars = {}

local function describe(what, texture)
  if texture == nil then
    Debugger.LogError("Avatars: no picture for " .. what)
  else
    Debugger.Log(string.format("Avatars: %s is %dx%d", what, texture.Width, texture.Height))
  end
end

function Avatars.Show()
  local www = WWWManager.Singleton
  www:DownloadTexture("", function(texture) describe("default_header", texture) end)
  local address = BaseConfig.Singleton.AvailableCdnUrl .. "/avatars/hero.png"
  www:DownloadTexture(address, function(texture) describe(address, texture) end)
end

return Avatars
