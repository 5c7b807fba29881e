-- The game table the host calls into: OnInit once the scripts run, the application's focus,
-- pause and quit, and OnDestroy when the game manager goes.
Game = Game or {}

local log = SimpleLogger.Instance

-- Seconds the UI demo panels are shown on their own before the town opens (the town puts them away;
-- its "界面 / UI" button brings them back); KORVO_DEMO_TOWN_DELAY sets another number.
Game.TownDelay = Game.TownDelay or tonumber(os and os.getenv and os.getenv("KORVO_DEMO_TOWN_DELAY") or "") or 3

-- The demos, each started in a protected call of its own; "panel" names the panel a demo opens.
Game.Demos = {
  { name = "PlatformDemo", start = function() require("PlatformDemo") PlatformDemo.Start() end },
  { name = "WidgetDemo", panel = "WidgetDemo", start = function() require("WidgetDemo").Open() end },
  { name = "demo.hellopanel", panel = "Hello", start = function() require("demo.hellopanel").Open() end },
  { name = "NetDemo", start = function() require("NetDemo").Start() end },
}
Game.Town = { name = "TownDemo", start = function() require("TownDemo") TownDemo.Start() end }

-- Runs one demo's start; a failure (a syntax error in its module, an error while it starts) is logged
-- with its traceback, which the error overlay shows in development mode, and the other demos go on.
function Game.StartDemo(demo)
  local ok, err = xpcall(demo.start, debug.traceback)
  if not ok then
    log:Error("[Game] " .. demo.name .. " did not start: " .. tostring(err))
  end
  return ok
end

local state = { frames = 0, elapsed = 0, townStarted = false }

-- Logs the first frame and then every 600th, so that the log shows the scripts keep running; opens the
-- town once the panels have been seen.
function Game.Update(dt)
  state.frames = state.frames + 1
  state.elapsed = state.elapsed + dt
  if state.frames == 1 or state.frames % 600 == 0 then
    log:Info(string.format("[Game] update %d dt=%.3f", state.frames, dt))
  end
  if not state.townStarted and state.elapsed >= Game.TownDelay then
    state.townStarted = true
    Game.StartDemo(Game.Town)
  end
end

-- The per-frame handler calls through the table, so a reloaded Game.lua takes effect at once.
local function tick(dt) Game.Update(dt) end

function Game.OnInit(editorName)
  log:Info("[Game] OnInit editor=" .. tostring(editorName))
  Game.tick = Game.tick or tick
  UpdateBeat:Add(Game.tick)
  for _, demo in ipairs(Game.Demos) do Game.StartDemo(demo) end
end

-- Development mode: a panel's template changed on disk and was read again; the demo that opens it opens
-- it anew (the open one is closed by the panel manager).
function Game.OnPanelChanged(panel)
  for _, demo in ipairs(Game.Demos) do
    if demo.panel == panel then return Game.StartDemo(demo) end
  end
  return false
end

function Game.OnApplicationFocus(focus)
  log:Info("[Game] focus " .. tostring(focus))
end

function Game.OnApplicationPause(pause)
  log:Info("[Game] pause " .. tostring(pause))
end

function Game.OnApplicationQuit()
  log:Info("[Game] quit")
end

function Game.OnDestroy()
  if Game.tick then UpdateBeat:Remove(Game.tick) end
  log:Info("[Game] OnDestroy")
end
