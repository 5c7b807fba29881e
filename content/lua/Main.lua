-- Entry point of the game scripts: the host runs this file once the script bundles are loaded,
-- then calls Main(); the per-frame events (UpdateBeat, LateUpdateBeat, FixedUpdateBeat) run from then on.

local log = SimpleLogger.Instance

function Main()
  log:Info("[Main] scripts started on " .. tostring(SimpleLogger.GetPlatform()))
end
