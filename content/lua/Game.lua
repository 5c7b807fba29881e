-- The game table the host calls into once the scripts run.
Game = Game or {}

function Game.OnInit(editorName)
end

function Game.OnDestroy()
end
