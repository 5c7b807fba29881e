-- The UI widget demo panel: a toggle group over a paged view, a rolling number, inline sprites and a
-- link in a label, a drag and drop, a slider, a text field and a radar chart. Opened through the panel
-- manager. What the controls say, the pointer entering and leaving the slot, and each change of the
-- panel's visibility, page, slider value and field text also go to the log and standard output as
-- "[WidgetDemo] ..." lines.
local WidgetDemo = {}

local log = SimpleLogger.Instance
local W = UiWidgets

local RADAR = { 0.9, 0.55, 0.75, 0.4, 0.85, 0.6 }

function WidgetDemo.Open()
  local panels = Korvo.LuaHelper.GetPanelManager()
  if panels == nil then
    log:Error("[WidgetDemo] no panel manager")
    return
  end
  panels:CreatePanel("WidgetDemo", WidgetDemo.OnCreated, 1)
end

function WidgetDemo.OnCreated(go)
  local root = go.Transform
  local function child(path) return root:Find(path).SceneObject end
  local status = child("Status"):GetComponent(GameEngine.Inline.InlineText)
  local function say(text)
    status.text = text
    WidgetDemo.Report(text)
  end

  local gold = child("Gold"):GetComponent(NumberSlowUtil)
  gold:SetNumber("金币 {0}", 12888)

  for i = 0, 2 do
    local tab = child("Tabs/Tab" .. i)
    W.UIEventListener.Get(tab, "tab").onClick = function(g)
      say("选中 " .. g.Name .. "，金币 +500")
      gold:AddNumber("金币 {0}", 500)
    end
  end

  -- a click and a long click (held longer than UILongClickDragEventListener.kLongClickTime) on the chat line
  local line = W.UILongClickDragEventListener.Get(child("Chat/Line"))
  line.onClick = function() say("聊天行里有两种表情和一个链接") end
  line.onLongClick = function() say("长按聊天行") end

  local drops = 0
  local drag = child("Item"):GetComponent(UIDrag)
  drag.dragBeginFunc = function() say("拖动中…") end
  drag.dragEndFunc = function(under)
    if under == nil or under.Name == "Bg" then say("放在了空处") end
  end
  child("Slot"):GetComponent(UIDrop).dropEndFunc = function()
    drops = drops + 1
    say("放入格子 " .. drops .. " 次")
  end
  local slot = W.UIEventListener.Get(child("Slot"))
  slot.onPointerEnter = function() WidgetDemo.Report("hover Slot in") end
  slot.onPointerExit = function() WidgetDemo.Report("hover Slot out") end

  local back = child("RadarBack"):GetComponent(UiExt.Radar)
  local radar = child("Radar"):GetComponent(UiExt.Radar)
  back:SetEdges(#RADAR)
  radar:SetEdges(#RADAR)
  for i, v in ipairs(RADAR) do
    back:UpdateValue(i - 1, 1)
    radar:UpdateValue(i - 1, v)
  end
  WidgetDemo.Watch(go, child("Pages"):GetComponent(Engine.UI.ScrollView), child("Slider"):GetComponent(Engine.UI.Slider),
    child("Input"):GetComponent(Engine.UI.InputField))
  log:Info("[WidgetDemo] panel open")
end

function WidgetDemo.Report(text)
  log:Info("[WidgetDemo] " .. text)
  io.stdout:write("[WidgetDemo] " .. text .. "\n")
  io.stdout:flush()
end

-- Reports the panel's visibility, the page position, the slider value and the field text when they change
-- (from frame to frame, where the host runs the update beat).
function WidgetDemo.Watch(go, pages, slider, field)
  if UpdateBeat == nil then return end
  local last = {}
  local function report(key, value)
    if last[key] ~= value then
      last[key] = value
      WidgetDemo.Report(key .. " " .. value)
    end
  end
  UpdateBeat:Add(function()
    if not go.ActiveInHierarchy then
      report("panel", "hidden")
      return
    end
    report("panel", "shown")
    report("page", string.format("%.1f", pages.HorizontalNormalizedPosition))
    report("slider", string.format("%.1f", slider.Value))
    report("text", field.Text)
  end)
end

return WidgetDemo
