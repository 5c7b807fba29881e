-- The demo panel: opened through the panel manager on the main front layer, a card held to the canvas's
-- top-right corner by its anchors; its label is filled from the text asset "Data/Welcome.txt", fetched
-- with the resource manager.
local HelloPanel = {}

local log = SimpleLogger.Instance
local WelcomePath = "Data/Welcome.txt"

local function fill(panel)
  local R = GameEngine.LoadSys
  R.ResMgr.instance:GetRes(WelcomePath, R.ResLoaded(function(result)
    local asset = result:GetTextAsset()
    local label = panel.Transform:Find("Label")
    label = label and label.SceneObject:GetComponent(Engine.UI.TextLabel)
    if asset ~= nil and label ~= nil then
      local text = Korvo.Util.TextAssetsToString(asset)
      label.Text = text
      log:Info("[Demo] panel Hello shows: " .. text)
    end
    R.ResMgr.instance:DecRes(WelcomePath)
  end), R.ResLoadFailed(function(result)
    log:Error("[Demo] no text for the panel: " .. tostring(result.filePath))
  end))
end

function HelloPanel.Open()
  local panels = Korvo.LuaHelper.GetPanelManager()
  if panels == nil then
    log:Info("[Demo] no panel manager; the demo panel stays closed")
    return
  end
  panels:CreatePanel("Hello", function(panel)
    log:Info("[Demo] panel Hello opened")
    fill(panel)
  end, 1)
end

return HelloPanel
