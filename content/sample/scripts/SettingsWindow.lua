-- The settings: music and sound switches and the music volume (kept in the player settings by the audio manager),
-- the language (the windows open again in it) and the picture quality, both kept in the player settings too
-- ("Language", "HighQuality") and applied at the next start by Windows.Start. "Intro" plays the intro video again
-- in the window's own loader; it stops when the window closes.
local Windows = require "Windows"

local Languages = { ja = "日本語", zh = "中文" }

return function()
  local self = {}
  local pane
  local introLoader

  local function playIntro()
    VideoManager.Instance:PlayVideo(introLoader, "intro",
      function() Debugger.Log("settings: intro ended") end,
      function() Debugger.Log("settings: intro playing") end,
      false)
  end

  local function onOff(flag) return flag and "ON" or "OFF" end

  local function show()
    local audio = AudioAssetManager.Singleton
    pane:GetChild("MusicBtn").Title = onOff(audio.MusicFlag)
    pane:GetChild("SoundBtn").Title = onOff(audio.SoundFlag)
    pane:GetChild("VolumeTxt").Text = tostring(audio.MusicVolume)
    pane:GetChild("LangBtn").Title = Languages[UIManager.Singleton:GetLanguage()] or "日本語"
    pane:GetChild("QualityBtn").Title = Launch.Singleton.isHighQuality and "HIGH" or "LOW"
  end

  function self.OnInit(win)
    win:SetView("Settings", "SettingsWindow")
    pane = win.contentPane
    local audio = AudioAssetManager.Singleton
    pane:GetChild("MusicBtn").OnClick:Add(function() audio.MusicFlag = not audio.MusicFlag; show() end)
    pane:GetChild("SoundBtn").OnClick:Add(function() audio.SoundFlag = not audio.SoundFlag; show() end)
    pane:GetChild("VolDownBtn").OnClick:Add(function() audio.MusicVolume = math.max(0, audio.MusicVolume - 10); show() end)
    pane:GetChild("VolUpBtn").OnClick:Add(function() audio.MusicVolume = math.min(100, audio.MusicVolume + 10); show() end)
    local settings = RuntimeHost.Current.PlayerSettings
    pane:GetChild("QualityBtn").OnClick:Add(function()
      Launch.Singleton.isHighQuality = not Launch.Singleton.isHighQuality
      Launch.Singleton:SetQuality() -- the lottery camera's high range and bloom follow
      settings:SetInt("HighQuality", Launch.Singleton.isHighQuality and 1 or 0)
      settings:Save()
      show()
    end)
    pane:GetChild("LangBtn").OnClick:Add(function()
      local next = UIManager.Singleton:GetLanguage() == "zh" and "ja" or "zh"
      if UIManager.Singleton:UseLanguage(next) then
        Debugger.Log("language: " .. next)
        settings:SetString("Language", next)
        settings:Save()
        UIManager.Singleton:ReopenCurrentWindow()
      end
    end)
    introLoader = pane:GetChild("IntroLoader")
    pane:GetChild("IntroBtn").OnClick:Add(playIntro)
    pane:GetChild("CloseBtn").OnClick:Add(function() Windows.Close("SettingsWindow") end)
    show()
  end

  function self.OnClose()
    if introLoader then
      local showing = introLoader.Texture ~= nil
      VideoManager.Instance:StopVideo(introLoader, false)
      if showing then
        Debugger.Log("settings: intro stopped as the window closed")
      end
      introLoader = nil
    end
  end

  return self
end
