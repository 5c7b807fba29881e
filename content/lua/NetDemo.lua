-- The network demo: connects to the game server named by KORVO_GAME_SERVER ("host:port", set by
-- scripts/run.sh when it starts the loopback game server), sends one message and logs the answer.
local NetDemo = {}

local HELLO = 1001

-- Console lines: the desktop prints them, and the log file keeps them when its mask has DEBUG.
local function say(text) Korvo.Util.Log(text) end

local owner = {}

function owner:OnConnect()
  say("[NetDemo] connected to " .. NetDemo.address)
  local b = Korvo.ByteBuffer.New()
  b:WriteShort(HELLO)
  b:WriteBuffer("hello from the demo")
  NetDemo.client:SendMessage(b)
end

function owner:OnReceive(id, buffer)
  say("[NetDemo] answer " .. id .. ": " .. tostring(buffer:ReadBuffer()))
end

function owner:OnReceive2(text)
  say("[NetDemo] log channel: " .. text)
end

function owner:OnException()
  say("[NetDemo] the server closed the connection")
end

function owner:OnClose()
  say("[NetDemo] the connection failed or was closed")
end

-- address: "host:port"; without one, the environment's KORVO_GAME_SERVER.
function NetDemo.Start(address)
  address = address or (os and os.getenv and os.getenv("KORVO_GAME_SERVER"))
  if not address then
    say("[NetDemo] no game server (KORVO_GAME_SERVER is not set)")
    return false
  end
  local host, port = address:match("^(.-):(%d+)$")
  if not host then
    say("[NetDemo] KORVO_GAME_SERVER is not host:port: " .. address)
    return false
  end
  NetDemo.address = address
  local net = Korvo.LuaHelper.GetNetManager()
  net:SetLuaOwner(owner)
  NetDemo.client = TCPClient.New()
  NetDemo.client:OnRegister()
  return NetDemo.client:Connect(host, tonumber(port), 5)
end

return NetDemo
