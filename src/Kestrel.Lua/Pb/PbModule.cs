using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>
/// The Lua module "pb": protobuf messages from protoc's descriptor sets, with lua-protobuf's calling conventions.
/// The C functions never raise: a failure comes back to a small Lua wrapper as a marker and a message, and
/// the wrapper raises it, so no Lua error ever unwinds through a .NET frame.
/// </summary>
/// <remarks>
/// Behaviour follows lua-protobuf with its options (pb.option): enums decode to names, 64-bit integers are Lua
/// integers, proto3 messages decode with their zero values and empty lists, bad bytes inside a known field raise
/// an error giving the offset. Encoding writes fields in number order and map entries in key order, so equal
/// tables give equal bytes. Errors carry no position prefix, as C functions' errors do.
/// </remarks>
public static unsafe class PbModule
{
    // Upvalue 1 of every function is the failure marker.
    const string Wrapper = """
        local raw, FAIL = ...
        local error, select = error, select
        local function pass(...)
          if ... == FAIL then error((select(2, ...)), 0) end
          return ...
        end
        local pb = {}
        for name, f in pairs(raw) do
          pb[name] = function(...) return pass(f(...)) end
        end
        return pb, pb.state
        """;

    /// <summary><see cref="Open"/> as a C function, for lua_pushcclosure and the state's opener list.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Opener => &OpenNative;

    /// <summary>Opens the module into package.loaded["pb"], as luaL_requiref does; leaves the stack as it was.</summary>
    public static void Register(KeraLua.Lua lua)
    {
        var top = lua.GetTop();
        lua.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        lua.GetField(-1, "pb");
        if (lua.Type(-1) != LuaType.Table)
        {
            lua.Pop(1);
            PbNative.PushClosure(lua, Opener, 0);
            lua.PushString("pb");
            if (lua.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("pb: " + lua.ToString(-1, false));
            lua.PushCopy(-1);
            lua.SetField(-3, "pb");
        }
        lua.SetTop(top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OpenNative(IntPtr L) => Open(L);

    /// <summary>The opener, as luaopen_pb: pushes the module table (nil if it could not be built) and returns 1.</summary>
    public static int Open(IntPtr L)
    {
        try
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            var top = lua.GetTop();
            if (lua.LoadString(Wrapper, "=pb") != LuaStatus.OK) return OpenFailed(lua, top);
            lua.NewTable();
            var fail = lua.GetTop();
            lua.NewTable();
            var raw = lua.GetTop();
            PbEntryPoints.AddAll(lua, raw, fail);
            lua.PushCopy(fail);
            lua.Remove(fail);
            if (lua.PCall(2, 2, 0) != LuaStatus.OK) return OpenFailed(lua, top);
            PbStates.SetMethod(lua, lua.GetTop());
            lua.Pop(1);
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    static int OpenFailed(KeraLua.Lua lua, int top)
    {
        lua.SetTop(top);
        lua.PushNil();
        return 1;
    }
}
