using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>A data argument: the bytes of a Lua string (numbers are not data), of a pb.Buffer, or the unread
/// bytes of a pb.Slice's view.</summary>
static class PbData
{
    public static bool TryGet(KeraLua.Lua lua, int index, out ReadOnlySpan<byte> bytes)
    {
        if (lua.Type(index) == LuaType.String)
        {
            bytes = PbLuaValue.Bytes(lua, index);
            return true;
        }
        if (lua.Type(index) == LuaType.UserData)
        {
            if (PbBuffer.Get(lua, index) is { } b)
            {
                bytes = b.Out.Written;
                return true;
            }
            if (PbSlice.Get(lua, index) is { } s)
            {
                bytes = s.Unread;
                return true;
            }
        }
        bytes = default;
        return false;
    }

    public static ReadOnlySpan<byte> Argument(KeraLua.Lua lua, int index, string function) =>
        TryGet(lua, index, out var bytes) ? bytes
        : throw PbException.Argument(index, function, $"string/buffer/slice expected, got {PbLuaValue.TypeName(lua, index)}");
}
