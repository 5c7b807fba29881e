-- The network demo: connects to the game server named by KORVO_GAME_SERVER ("host:port", set by
-- scripts/run.sh when it starts the loopback game server), sends one message and logs the answer.
local NetDemo = {}

local log = SimpleLogger.Instance
local HELLO = 1001

local owner = {}

function owner:OnConnect()
  log:Info("[NetDemo] connected to " .. NetDemo.address)
  local b = Korvo.ByteBuffer.New()
  b:WriteShort(HELLO)
  b:WriteBuffer("hello from the demo")
  NetDemo.client:SendMessage(b)
end

function owner:OnReceive(id, buffer)
  log:Info("[NetDemo] answer " .. id .. ": " .. tostring(buffer:ReadBuffer()))
end

function owner:OnReceive2(text)
  log:Info("[NetDemo] log channel: " .. text)
end

function owner:OnException()
  log:Info("[NetDemo] the server closed the connection")
end

function owner:OnClose()
  log:Info("[NetDemo] the connection failed or was closed")
end

-- address: "host:port"; without one, the environment's KORVO_GAME_SERVER.
function NetDemo.Start(address)
  address = address or (os and os.getenv and os.getenv("KORVO_GAME_SERVER"))
  if not address then
    log:Info("[NetDemo] no game server (KORVO_GAME_SERVER is not set)")
    return false
  end
  local host, port = address:match("^(.-):(%d+)$")
  if not host then
    log:Info("[NetDemo] KORVO_GAME_SERVER is not host:port: " .. address)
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
