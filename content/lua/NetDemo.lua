-- The network demo: connects to the game server named by KORVO_GAME_SERVER ("host:port", set by
-- scripts/run.sh when it starts the loopback game server), sends a text message and a Protocol
-- Buffers message (netdemo.Hello, content/proto/netdemo.proto) and logs the answers.
local NetDemo = {}

local HELLO = 1001
local PROTO_HELLO = 1002
-- The compiled descriptor, shipped as Lua/proto/netdemo.pb: found through the script search folders.
local PROTO_FILE = "proto/netdemo.pb"

-- Console lines: the desktop prints them, and the log file keeps them when its mask has DEBUG.
local function say(text) Korvo.Util.Log(text) end

local pb = require("pb")

-- Whether the descriptor loaded (the demo then speaks protobuf as well).
local function loadProtocol()
  local ok, err = pcall(pb.loadfile, PROTO_FILE)
  if not ok then say("[NetDemo] no protobuf descriptor: " .. tostring(err)) end
  return ok
end

local owner = {}

function owner:OnConnect()
  say("[NetDemo] connected to " .. NetDemo.address)
  local b = Korvo.ByteBuffer.New()
  b:WriteShort(HELLO)
  b:WriteBuffer("hello from the demo")
  NetDemo.client:SendMessage(b)
  if NetDemo.protobuf then
    local p = Korvo.ByteBuffer.New()
    p:WriteShort(PROTO_HELLO)
    p:WriteBuffer(pb.encode("netdemo.Hello", { text = "hello from the demo", client_version = 1, wants = { "time", "chat" } }))
    NetDemo.client:SendMessage(p)
  end
end

function owner:OnReceive(id, buffer)
  if id == PROTO_HELLO then
    local ok, welcome = pcall(pb.decode, "netdemo.Welcome", buffer:ReadBuffer())
    if ok then
      say(string.format("[NetDemo] protobuf answer %d: %s (version %d, granted %s)", id, welcome.text,
        welcome.client_version, table.concat(welcome.granted or {}, ",")))
    else
      say("[NetDemo] protobuf answer " .. id .. " is not a Welcome: " .. tostring(welcome))
    end
    return
  end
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
  NetDemo.protobuf = loadProtocol()
  local net = Korvo.LuaHelper.GetNetManager()
  net:SetLuaOwner(owner)
  NetDemo.client = TCPClient.New()
  NetDemo.client:OnRegister()
  return NetDemo.client:Connect(host, tonumber(port), 5)
end

return NetDemo
