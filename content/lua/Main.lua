-- Entry point of the game scripts: the host runs this file, then calls Main().
function Main()
end
