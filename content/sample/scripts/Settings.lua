-- The player's settings. The music and sound switches and the music volume are the player settings the audio manager
-- keeps ("MusicFlag", "SoundFlag", "MusicVolume"), so this module and the settings window agree on them; the rest
-- (sound volume, language, launches) is kept in a JSON file through rapidjson. The file is written whole or not at
-- all, so a crash while saving never leaves a broken settings file.
local rapidjson = require "rapidjson"

local Settings = {
  path = os.getenv("TESSERA_SETTINGS_FILE") or ((os.getenv("TMPDIR") or "/tmp") .. "/tessera-sample-settings.json"),
  defaults = { soundVolume = 1.0, language = "en" },
}

local function audio() return AudioAssetManager.Singleton end

function Settings.music() return audio().MusicFlag end
function Settings.setMusic(on) audio().MusicFlag = on end
function Settings.sound() return audio().SoundFlag end
function Settings.setSound(on) audio().SoundFlag = on end
-- The music volume in percent, 0..100.
function Settings.musicVolume() return audio().MusicVolume end
function Settings.setMusicVolume(percent) audio().MusicVolume = percent end

-- A file written before the switches moved keeps "music", "sound" and "musicVolume" (0..1): they go to the player
-- settings, which are saved before the file loses them, so a crash in between keeps the player's choice.
local function moveSwitches(values)
  local moved = false
  if type(values.music) == "boolean" then
    Settings.setMusic(values.music)
    moved = true
  end
  if type(values.sound) == "boolean" then
    Settings.setSound(values.sound)
    moved = true
  end
  if type(values.musicVolume) == "number" then
    Settings.setMusicVolume(math.floor(math.max(0, math.min(1, values.musicVolume)) * 100 + 0.5))
    moved = true
  end
  values.music, values.sound, values.musicVolume = nil, nil, nil
  return moved
end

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
  if moveSwitches(values) then
    RuntimeHost.Current.PlayerSettings:Save()
    Settings.save()
  end
  return values
end

function Settings.save()
  local ok, err = rapidjson.dump(Settings.values, Settings.path, { pretty = true, sort_keys = true })
  if not ok then
    error("settings not saved: " .. tostring(err), 2)
  end
end

return Settings
