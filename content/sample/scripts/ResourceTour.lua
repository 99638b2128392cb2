-- The resource layer as a game script uses it: a model by name, instantiated, placed and parked in the model cache
-- for the next screen that needs it, and a small file kept in the update root and read back.
local ResourceTour = {}

function ResourceTour.Run()
  local hero = ResHelper.InstantiateModel("hero")
  if hero == nil then
    Debugger.LogError("ResourceTour: the model hero did not load")
    return
  end
  hero.Transform.LocalPosition = Vector3.New(0, 0, -5)
  local p = hero.Transform.LocalPosition
  Debugger.Log(string.format("ResourceTour: instantiated %s at (%g, %g, %g)", hero.Name, p.X, p.Y, p.Z))

  ResHelper.DestroySceneObject(hero, true)
  Debugger.Log("ResourceTour: parked hero in the model cache")
  local again = ResHelper.InstantiateModel("hero")
  Debugger.Log("ResourceTour: took hero back from the cache: " .. tostring(again == hero))
  ResHelper.DestroySceneObject(again, true)

  IOTools.writeStringToUpdateDir("tour_note.txt", "last tour at frame " .. RuntimeHost.Current.Time.FrameCount)
  local note = IOTools.GetResFileString("tour_note.txt", false)
  Debugger.Log("ResourceTour: read back from the update root: " .. tostring(note))
end

return ResourceTour
