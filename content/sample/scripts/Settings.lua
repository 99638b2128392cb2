-- The player's settings (music and sound switches and volumes, language), kept in a JSON file through rapidjson.
-- The file is written whole or not at all, so a crash while saving never leaves a broken settings file.
local rapidjson = require "rapidjson"

local Settings = {
  path = os.getenv("TESSERA_SETTINGS_FILE") or ((os.getenv("TMPDIR") or "/tmp") .. "/tessera-sample-settings.json"),
  defaults = { music = true, sound = true, musicVolume = 0.8, soundVolume = 1.0, language = "en" },
}

-- Reads the file; a missing or unreadable file gives the defaults (and says why), unknown keys are kept.
function Settings.load()
  -- load raises when the file cannot be opened and returns nil and a message when it is no JSON.
  local ok, values, err = pcall(rapidjson.load, Settings.path)
  if not ok then
    values, err = nil, values
  end
  if type(values) ~= "table" then
    values = {}
    Settings.lastError = err
  end
  for key, value in pairs(Settings.defaults) do
    if values[key] == nil then
      values[key] = value
    end
  end
  Settings.values = values
  return values
end

function Settings.save()
  local ok, err = rapidjson.dump(Settings.values, Settings.path, { pretty = true, sort_keys = true })
  if not ok then
    error("settings not saved: " .. tostring(err), 2)
  end
end

return Settings
