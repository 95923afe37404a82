using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>A data argument: the bytes of a Lua string (numbers are not data).</summary>
static class PbData
{
    public static bool TryGet(KeraLua.Lua lua, int index, out ReadOnlySpan<byte> bytes)
    {
        if (lua.Type(index) == LuaType.String)
        {
            bytes = PbLuaValue.Bytes(lua, index);
            return true;
        }
        bytes = default;
        return false;
    }

    public static ReadOnlySpan<byte> Argument(KeraLua.Lua lua, int index, string function) =>
        TryGet(lua, index, out var bytes) ? bytes
        : throw PbException.Argument(index, function, $"string/buffer/slice expected, got {PbLuaValue.TypeName(lua, index)}");
}
