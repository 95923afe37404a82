using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>
/// The Lua module "pb": protobuf messages from protoc's descriptor sets, with lua-protobuf's calling conventions,
/// and its submodules pb.buffer, pb.slice, pb.conv and pb.io, stored in package.loaded beside it.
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
    // Upvalue 1 of every function is the failure marker. A module of objects is also their metatable, and
    // calling it makes a new one.
    const string Wrapper = """
        local raw, FAIL, objects = ...
        local error, select, pairs = error, select, pairs
        local direct = raw[FAIL]
        raw[FAIL] = nil
        local function pass(...)
          if ... == FAIL then error((select(2, ...)), 0) end
          return ...
        end
        local m = {}
        for name, f in pairs(raw) do
          m[name] = function(...) return pass(f(...)) end
        end
        if direct then
          for name, f in pairs(direct) do m[name] = f end
        end
        if objects then
          m.__index = m
          local new = m.new
          setmetatable(m, {__call = function(_, ...) return new(...) end})
        end
        return m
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
            if (!Build(lua, &PbEntryPoints.AddAll, "pb", null)) return OpenFailed(lua, top);
            lua.GetField(-1, "state");
            PbStates.SetMethod(lua, lua.GetTop());
            lua.Pop(1);
            if (!PbSubmodules.OpenAll(lua)) return OpenFailed(lua, top);
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>Pushes a module table of the C functions that <paramref name="add"/> puts in the raw table for <paramref name="module"/>. With
    /// a <paramref name="metaKey"/> the table is also the metatable of its objects, stored under that key.</summary>
    internal static bool Build(KeraLua.Lua lua, delegate*<KeraLua.Lua, int, int, string, void> add, string module, string? metaKey)
    {
        var top = lua.GetTop();
        if (lua.LoadString(Wrapper, "=pb") != LuaStatus.OK) return false;
        lua.NewTable();
        var fail = lua.GetTop();
        lua.NewTable();
        var raw = lua.GetTop();
        add(lua, raw, fail, module);
        lua.PushCopy(fail);
        lua.Remove(fail);
        lua.PushBoolean(metaKey is not null);
        if (lua.PCall(3, 1, 0) != LuaStatus.OK)
        {
            lua.SetTop(top);
            return false;
        }
        if (metaKey is null) return true;
        PbNative.PushClosure(lua, PbHandles.Collector, 0);
        lua.SetField(-2, "__gc");
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, metaKey);
        return true;
    }

    static int OpenFailed(KeraLua.Lua lua, int top)
    {
        lua.SetTop(top);
        lua.PushNil();
        return 1;
    }
}
