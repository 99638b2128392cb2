-- The lobby's input: a map region that answers taps (a polygon on the scene object its graph holds) and a backdrop
-- that leans with the device's tilt.
local LobbyInput = {}

local region, tiltAction

-- The island's outline around the graph's centre, in pixels with y up.
local Outline = { { -80, 10 }, { -40, 70 }, { 40, 80 }, { 85, 0 }, { 30, -75 }, { -50, -60 } }

function LobbyInput.Attach(win, ctrl)
  local graph = ctrl:GetChild("MapRegion")
  if graph ~= nil then
    region = RuntimeHost.Current:CreateObject("LobbyMapRegion")
    graph:Hold(region)
    local points = {}
    for i, p in ipairs(Outline) do
      points[i] = Vector2.New(p[1], p[2])
    end
    local taps = 0
    PolygonClick.AddClick(region, points, function(go)
      taps = taps + 1
      Debugger.Log("lobby: the map region " .. go.Name .. " was tapped (" .. taps .. ")")
    end)
  end
  local backdrop = win.contentPane:GetChild("Backdrop")
  local tilt = InputGyroscope.Singleton
  if backdrop ~= nil and tilt ~= nil then
    -- A little larger than the window, so leaning never shows its edges.
    backdrop:SetScale(1.05, 1.05)
    local leaned = false
    tiltAction = function(gyro)
      backdrop:SetPosition(-32 - gyro.Roll * 0.9, -18 + gyro.Pitch * 0.5)
      if not leaned and (gyro.Roll ~= 0 or gyro.Pitch ~= 0) then
        leaned = true
        Debugger.Log(string.format("lobby: the backdrop leans with the tilt (pitch %.1f, roll %.1f)", gyro.Pitch, gyro.Roll))
      end
    end
    tilt:AddAction(tiltAction)
  end
end

function LobbyInput.Detach()
  if tiltAction ~= nil and InputGyroscope.Singleton ~= nil then
    InputGyroscope.Singleton:RemoveAction(tiltAction)
  end
  tiltAction = nil
  if region ~= nil then
    PolygonClick.RemoveClick(region)
    RuntimeHost.Current:Destroy(region)
    region = nil
  end
end

return LobbyInput
