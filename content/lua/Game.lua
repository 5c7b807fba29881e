-- The game table the host calls into: OnInit once the scripts run, the application's focus,
-- pause and quit, and OnDestroy when the game manager goes.
Game = Game or {}

local log = SimpleLogger.Instance
local frames = 0

function Game.OnInit(editorName)
  log:Info("[Game] OnInit editor=" .. tostring(editorName))
  UpdateBeat:Add(Game.Update)
  require("PlatformDemo") PlatformDemo.Start()
  require("WidgetDemo").Open()
  require("demo.hellopanel").Open()
  require("NetDemo").Start()
  require("TownDemo") TownDemo.Start()
end

-- Logs the first frame and then every 600th, so that the log shows the scripts keep running.
function Game.Update(dt)
  frames = frames + 1
  if frames == 1 or frames % 600 == 0 then
    log:Info(string.format("[Game] update %d dt=%.3f", frames, dt))
  end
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
  UpdateBeat:Remove(Game.Update)
  log:Info("[Game] OnDestroy")
end
