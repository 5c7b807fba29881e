-- The demo town: opens the scene "town" (camera rig, houses, three walking characters). The mouse turns
-- the overview, the wheel zooms into the closer view (where drags pan), a double click switches views, a
-- click on a character flies to it and follows it, and a double click returns. The UI demo panel steps
-- aside while the town is shown; the bar's button brings it back and puts it away again. The town plays
-- its music loop and the bar a small video (AudioVideoDemo).
TownDemo = TownDemo or {}

local log = SimpleLogger.Instance
local find = Engine.SceneObject.Find
local panelNames = { "WidgetDemo(Clone)", "Hello(Clone)" }
local away = {} -- the UI demo panels put away while the town is shown

local function say(text)
  log:Info(text)
  io.stdout:write(text .. "\n")
  io.stdout:flush()
end

function TownDemo.ToggleUi()
  for _, panel in pairs(away) do panel:SetActive(not panel.ActiveSelf) end
end

function TownDemo.OnBar(bar)
  local toggle = bar.Transform:Find("Toggle").SceneObject
  UiWidgets.UIEventListener.Get(toggle).onClick = function() TownDemo.ToggleUi() end
  say("[Town] the bar is up")
  AudioVideoDemo.Video(bar)
end

-- The UI demo panels may open after the town: look for them for a while, and put each away once.
local looks = 0
function TownDemo.PutUiAway()
  looks = looks + 1
  local left = 0
  for _, name in ipairs(panelNames) do
    if away[name] == nil then
      local panel = find(name)
      if panel ~= nil then
        away[name] = panel
        panel:SetActive(false)
      else
        left = left + 1
      end
    end
  end
  if left == 0 or looks > 600 then UpdateBeat:Remove(TownDemo.PutUiAway) end
end

-- The outline pass on the main camera gets its materials from the content (the silhouette mask and the
-- outline drawn around it) and outlines one house.
function TownDemo.Outline()
  local R = GameEngine.LoadSys
  local failed = R.ResLoadFailed(function(result)
    log:Error("[Town] no outline material: " .. tostring(result.filePath))
  end)
  R.ResMgr.instance:GetRes("Materials/OutlineMask.mat", R.ResLoaded(function(mask)
    R.ResMgr.instance:GetRes("Materials/Outline.mat", R.ResLoaded(function(result)
      local outline = find("TownRig/Main Camera"):GetComponent(PostDrawOutline)
      outline.TargetMaterial = result.asset
      outline.OccupiedMaterial = mask.asset
      outline:SetTarget(find("Town/House5"))
      say("[Town] outlined " .. find("Town/House5").Name)
    end), failed)
  end), failed)
end

-- Says where the camera rig looks each time it has turned by 5 degrees or more, and each change of its mode.
function TownDemo.WatchCamera(rig)
  local said, mode = nil, rig:GetCurrentMode()
  UpdateBeat:Add(function()
    local yaw = rig.Transform.EulerAngles.y
    if said == nil or math.abs(yaw - said) >= 5 then
      said = yaw
      say(string.format("[Town] camera yaw %.0f", yaw))
    end
    if rig:GetCurrentMode() ~= mode then
      mode = rig:GetCurrentMode()
      say("[Town] camera mode " .. mode)
    end
  end)
end

function TownDemo.OnLoaded()
  local rig = find("TownRig"):GetComponent(SceneOperationUtils)
  say("[Town] the town scene is open; camera mode " .. rig:GetCurrentMode())
  TownDemo.WatchCamera(rig)
  TownDemo.Outline()
  AudioVideoDemo.Music()
  UpdateBeat:Add(TownDemo.PutUiAway)
  local panels = Korvo.LuaHelper.GetPanelManager()
  if panels ~= nil then panels:CreatePanel("TownBar", TownDemo.OnBar, 1) end
end

function TownDemo.Start()
  require("AudioVideoDemo").Start()
  local loader = Korvo.LuaHelper.GetResManager()
  if loader == nil then
    log:Error("[Town] no scene loader")
    return
  end
  loader:LoadSceneAsync("town", nil, TownDemo.OnLoaded)
end
