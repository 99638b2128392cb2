-- Music, sound effects and event sounds: the switches live in the player settings ("MusicFlag", "SoundFlag",
-- "MusicVolume"), kept by the runtime's AudioAssetManager, so a settings window only flips them here.
local Sound = {}

function Sound.Start()
  local audio = AudioAssetManager.Singleton
  Debugger.Log(string.format("sound: music %s, sound %s, music volume %d",
    audio.MusicFlag and "on" or "off", audio.SoundFlag and "on" or "off", audio.MusicVolume))
  ResHelper.PlayBGM("theme")
  ResHelper.PlaySound("click")
  local events = EventAudioCom.Singleton
  if events then
    local handle = events:Play("event:/ui/confirm", nil, false)
    Debugger.Log("sound: event:/ui/confirm from Master_Bank, instance " .. tostring(handle))
  end
end

-- The settings window's switches and slider.
function Sound.SetMusic(on) AudioAssetManager.Singleton.MusicFlag = on end
function Sound.SetSound(on) AudioAssetManager.Singleton.SoundFlag = on end
function Sound.SetMusicVolume(percent) AudioAssetManager.Singleton.MusicVolume = percent end
function Sound.Click() ResHelper.PlaySound("click") end

return Sound
