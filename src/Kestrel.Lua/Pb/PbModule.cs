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
/// Behaviour, as lua-protobuf's default options give it: enums decode to names (numbers when unnamed) and encode
/// from either; 64-bit integers are Lua integers (uint64 above 2^63 wraps negative). Proto3 fields without
/// presence are left out when zero and filled in with their zero value on decode; proto2 fields, proto3
/// optional fields, oneof members and messages are sent whenever set and stay absent when not received.
/// A decoded oneof also names its chosen member under the oneof's name. Encoding writes fields in number order
/// and map entries in key order, so equal tables give equal bytes. Bytes that are no such message decode to
/// nil and a message; every other failure is a Lua error.
/// </remarks>
public static unsafe class PbModule
{
    const string SchemaKey = "kestrel.pb.schema";

    // Upvalue 1 of every function is the state's schema, upvalue 2 the failure marker.
    const string Wrapper = """
        local raw, FAIL = ...
        local error, select = error, select
        local function pass(...)
          if ... == FAIL then error((select(2, ...)), 2) end
          return ...
        end
        local pb = {}
        for name, f in pairs(raw) do
          pb[name] = function(...) return pass(f(...)) end
        end
        return pb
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
            PushSchema(lua);
            var schema = lua.GetTop();
            lua.NewTable();
            var fail = lua.GetTop();
            lua.NewTable();
            var raw = lua.GetTop();
            PbEntryPoints.AddAll(lua, raw, schema, fail);
            lua.PushCopy(fail);
            lua.Remove(fail);
            lua.Remove(schema);
            if (lua.PCall(2, 1, 0) != LuaStatus.OK) return OpenFailed(lua, top);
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

    /// <summary>One schema per Lua state, kept in the registry and freed with the state.</summary>
    static void PushSchema(KeraLua.Lua lua)
    {
        if (lua.GetField(LuaRegistry.Index, SchemaKey) == LuaType.UserData) return;
        lua.Pop(1);
        var block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(new PbSchema())));
        lua.NewTable();
        PbNative.PushClosure(lua, &Collect, 0);
        lua.SetField(-2, "__gc");
        lua.SetMetaTable(-2);
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, SchemaKey);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Collect(IntPtr L)
    {
        try
        {
            var block = KeraLua.Lua.FromIntPtr(L).ToUserData(1);
            var handle = block == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(block);
            if (handle == IntPtr.Zero) return 0;
            Marshal.WriteIntPtr(block, IntPtr.Zero);
            GCHandle.FromIntPtr(handle).Free();
        }
        catch (Exception)
        {
            // Nothing may leave a C callback; a handle that cannot be freed is only a leak.
        }
        return 0;
    }

    internal static PbSchema SchemaOf(KeraLua.Lua lua) =>
        (PbSchema)GCHandle.FromIntPtr(Marshal.ReadIntPtr(lua.ToUserData(KeraLua.Lua.UpValueIndex(1)))).Target!;
}
