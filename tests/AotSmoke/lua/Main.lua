-- The native build's smoke run (scripts/test.sh runs it with the published executable in development mode on
-- this folder): Game.OnInit runs the checks, each by name.
function Main()
  Korvo.Util.Log("[AotSmoke] scripts started")
end
