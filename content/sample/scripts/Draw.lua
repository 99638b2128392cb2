-- The lobby's draw: the lottery scene from the built-in resources, filmed by the lottery camera over the middle of the
-- lobby in front of the sky, with the camera's bloom in high quality. Its timeline brings the glow, then the burst and
-- the drawn card; a moment after it ends the scene goes again.
local Windows = require "Windows"

local Draw = {}

local scene, eye, card
local HoldAfterEnd = 1.5

local function finish()
  Windows.OnTick("Draw", nil)
  if eye ~= nil and not eye.IsDestroyed then
    eye:GetComponent(Camera).Enabled = false
  end
  if scene ~= nil then
    RuntimeHost.Current:Destroy(scene)
  end
  scene, eye, card = nil, nil, nil
  PostManager.Instance:ClearSkyBoxMaterial()
  Debugger.Log("draw: done")
end

function Draw.IsPlaying()
  return scene ~= nil
end

function Draw.Play()
  local post = PostManager.Instance
  if scene ~= nil or post == nil then
    return
  end
  scene = post:LoadLotteryTemplate()
  if scene == nil then
    Debugger.LogError("draw: the lottery scene could not be made")
    return
  end
  -- Far from the lobby's models, so the draw's camera sees only the draw.
  scene.Transform.LocalPosition = Vector3.New(0, -200, 0)
  -- The boot's lottery camera, whose bloom Launch.SetQuality keeps on in high quality only; one of its own when the
  -- boot made none.
  local launch = Launch.Singleton
  eye = launch ~= nil and launch.lotteryCarmera or nil
  if eye == nil then
    eye = RuntimeHost.Current:CreateObject("lotteryCarmera", scene)
    local own = SceneObjectExtension.GetOrAddComponent(eye, BloomEffect)
    own.Enabled = launch ~= nil and launch.isHighQuality
  end
  eye.Transform.Position = Vector3.New(0, -200, -10)
  local camera = SceneObjectExtension.GetOrAddComponent(eye, Camera)
  camera.Orthographic = true
  camera.OrthographicSize = 2.2
  camera.Depth = 110 -- over the lobby's UI
  camera.CullingMask = -33 -- everything but the UI layer
  camera.ClearMode = CameraClearMode.Skybox
  camera.Viewport = RectangleF.New(0.35, 0.14, 0.3, 0.66)
  camera.Enabled = true
  post:SetLotteryUseSkybox()
  local bloom = eye:GetComponent(BloomEffect)
  bloom.Threshold = 0.7
  bloom.Intensity = 1.2
  bloom.Radius = 12

  card = ResHelper.InstantiateModel("cardface")
  if card ~= nil then
    card:SetParent(scene, false)
    card.Transform.LocalPosition = Vector3.New(0, 0, 0)
    card.Transform.LocalScale = Vector3.New(1.6, 1.6, 1.6)
    card:SetActive(false)
  end
  TimelineHelper.SetBinding(scene, "Glow", scene:Find("glow"))
  TimelineHelper.SetBinding(scene, "Burst", scene:Find("burst"))
  TimelineHelper.SetBinding(scene, "Card", card)
  local player = scene:GetComponent(TimelinePlayer)
  player:Play()
  Debugger.Log("draw: the lottery scene plays, bloom " .. ((bloom ~= nil and bloom.Enabled) and "on" or "off"))

  local revealed, after = false, 0
  Windows.OnTick("Draw", function(delta)
    if not revealed and card ~= nil and card.ActiveSelf then
      revealed = true
      Debugger.Log("draw: the card is revealed")
    end
    if not player.IsPlaying then
      after = after + delta
      if after >= HoldAfterEnd then
        finish()
      end
    end
  end)
end

return Draw
