using Kestrel.Lua;

namespace Kestrel;

/// <summary>Connection kinds the scripts may ask for; only SOCKET is built.</summary>
[LuaBind]
public enum ConnectType
{
    UDT = 0,
    SOCKET = 1,
    HTTP = 2,
    WEBSOCKET = 3,
    UDTLH = 4,
    RAKNET = 5,
}
