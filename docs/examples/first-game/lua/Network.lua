-- The host calls the functions of the global Network: Start, OnConnect, OnException, OnDisconnect, OnSocket, Unload.
Network = {}
local ByteBuffer, ConnectType = Kestrel.ByteBuffer, Kestrel.ConnectType
local NAME = "socket_main"           -- a name with "socket" in it reaches Network.OnConnect and the others
local LOGIN, LOGIN_REPLY = 2001, 2002 -- message types of the sample game server

function Network.Start()
    -- "GameServer" comes from game.json's server block; kestrel run fills in its own game server.
    local address = Kestrel.AppConst.GetServerConfig("GameServer")
    local host, port = address:match("^(.+):(%d+)$")
    if not host then
        print("no game server configured")
        return
    end
    Kestrel.LuaHelper.GetNetManager():CreateConnect(host, tonumber(port), ConnectType.SOCKET, NAME)
end

function Network.OnConnect(name)
    print("connected: " .. name)
    local body = ByteBuffer.New()
    body:WriteString(require("Settings").Name())
    Kestrel.LuaHelper.GetNetManager():SendMessage(NAME, LOGIN, body:ToBytes(), false)
end

function Network.OnSocket(id, buffer)
    if id == LOGIN_REPLY then
        local result, user, player = buffer:ReadInt(), buffer:ReadString(), buffer:ReadInt()
        print("login reply: result " .. result .. ", " .. user .. ", player " .. player)
        require("ui/MainPage").SetStatus("Logged in as " .. user)
    end
end

function Network.OnException(name) print("connection trouble: " .. name) end
function Network.OnDisconnect(name) print("disconnected: " .. name) end
function Network.Unload() Kestrel.LuaHelper.GetNetManager():CloseConnect(NAME) end
