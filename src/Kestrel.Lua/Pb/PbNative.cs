using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua.Pb;

/// <summary>The two calls KeraLua does not offer: C functions by raw pointer, and strings from a span.</summary>
static unsafe class PbNative
{
    public static void PushClosure(KeraLua.Lua lua, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues) =>
        lua_pushcclosure(lua.Handle, fn, upvalues);

    public static void CreateTable(KeraLua.Lua lua, int array, int records) => lua_createtable(lua.Handle, array, records);

    public static void PushBytes(KeraLua.Lua lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(lua.Handle, p, (nuint)bytes.Length);
    }
}
