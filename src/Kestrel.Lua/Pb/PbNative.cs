using System.Runtime.InteropServices;
using Kestrel.Lua.Native;

namespace Kestrel.Lua.Pb;

/// <summary>The two calls KeraLua does not offer: C functions by raw pointer, and strings from a span.</summary>
static unsafe class PbNative
{
    [DllImport(LuaCore.ImportName, CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(LuaCore.ImportName, CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_pushlstring(IntPtr L, byte* s, UIntPtr len);

    public static void PushClosure(KeraLua.Lua lua, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues) =>
        lua_pushcclosure(lua.Handle, fn, upvalues);

    public static void PushBytes(KeraLua.Lua lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(lua.Handle, p, (UIntPtr)bytes.Length);
    }
}
