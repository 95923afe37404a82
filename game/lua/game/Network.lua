-- The one connection to the sample game server. The host calls Network.Start, Network.OnConnect,
-- Network.OnException, Network.OnDisconnect and Network.OnSocket; the pages listen with Network.On(id, fn)
-- and hear a lost link through Network.onLost.
local pb = require "pb"

Network = {
    LOGIN = 2101, LOGIN_REPLY = 2102, START = 2110, STATE = 2111, MOVE = 2120,
    handlers = {},
    connected = false,
}

local types = {
    [2102] = "reversi.LoginReply",
    [2111] = "reversi.MatchState",
}

local function manager() return Kestrel.LuaHelper.GetNetManager() end

function Network.Start() print("network ready") end

function Network.Unload() Network.Close() end

-- Host and port come from the version server's configuration ("GameServer", "host:port").
function Network.Connect(onUp)
    local address = Kestrel.AppConst.GetServerConfig("GameServer")
    local host, port = address:match("^%[?([^%]]+)%]?:(%d+)$")
    if host == nil then return false end
    Network.Close()
    Network.onUp = onUp
    manager():CreateConnect(host, tonumber(port), Kestrel.ConnectType.SOCKET, GameConfig.connection)
    return true
end

function Network.Close()
    Network.connected = false
    Network.onUp = nil
    local m = manager()
    if m ~= nil and m:ContainsConnect(GameConfig.connection) then m:CloseConnect(GameConfig.connection) end
end

function Network.Send(id, type, message)
    manager():SendMessage(GameConfig.connection, id, pb.encode(type, message or {}), false)
end

function Network.On(id, fn) Network.handlers[id] = fn end

function Network.OnConnect(name)
    if name ~= GameConfig.connection then return end
    Network.connected = true
    local up = Network.onUp
    Network.onUp = nil
    if up then up() end
end

local function lost(name, why)
    if name ~= GameConfig.connection then return end
    local was = Network.connected or Network.onUp ~= nil
    Network.connected = false
    Network.onUp = nil
    print("connection " .. name .. " " .. why)
    if was and Network.onLost then Network.onLost(why) end
end

function Network.OnException(name) lost(name, "failed") end

function Network.OnDisconnect(name) lost(name, "closed") end

-- A body that does not decode is told to the page as a bad message; nothing of it is used.
function Network.OnSocket(id, buffer)
    local type, handler = types[id], Network.handlers[id]
    if type == nil or handler == nil then return end
    local ok, message = pcall(pb.decode, type, buffer:ReadBuffer())
    if not ok then
        print("message " .. id .. " does not decode: " .. tostring(message))
        if Network.onBad then Network.onBad(id) end
        return
    end
    handler(message)
end

return Network
