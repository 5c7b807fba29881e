-- The demo town: opens the scene "town" (camera rig, houses, three walking characters). The mouse turns
-- the overview, the wheel zooms into the closer view (where drags pan), a double click switches views, a
-- click on a character flies to it and follows it, and a double click returns.
TownDemo = TownDemo or {}

local log = SimpleLogger.Instance

function TownDemo.OnLoaded()
  local find = Engine.SceneObject.Find
  local rig = find("TownRig"):GetComponent(SceneOperationUtils)
  log:Info("[Town] camera mode " .. rig:GetCurrentMode())
  io.stdout:write("[Town] the town scene is open; camera mode " .. rig:GetCurrentMode() .. "\n")
  io.stdout:flush()
end

function TownDemo.Start()
  local loader = Korvo.LuaHelper.GetResManager()
  if loader == nil then
    log:Error("[Town] no scene loader")
    return
  end
  loader:LoadSceneAsync("town", nil, TownDemo.OnLoaded)
end
