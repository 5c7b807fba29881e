-- The game table the host calls into once the scripts run.
Game = Game or {}

function Game.OnInit(editorName)
end

function Game.OnApplicationFocus(hasFocus)
end

function Game.OnApplicationPause(paused)
end

function Game.OnApplicationQuit()
end

function Game.OnDestroy()
end
