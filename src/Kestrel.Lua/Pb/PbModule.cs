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
            Add(lua, raw, schema, fail, "load", &Load);
            Add(lua, raw, schema, fail, "encode", &Encode);
            Add(lua, raw, schema, fail, "decode", &Decode);
            Add(lua, raw, schema, fail, "clear", &Clear);
            Add(lua, raw, schema, fail, "type", &Type);
            Add(lua, raw, schema, fail, "types", &Types);
            Add(lua, raw, schema, fail, "field", &Field);
            Add(lua, raw, schema, fail, "fields", &Fields);
            Add(lua, raw, schema, fail, "enum", &Enum);
            Add(lua, raw, schema, fail, "defaults", &Defaults);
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

    static void Add(KeraLua.Lua lua, int raw, int schema, int fail, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua.PushCopy(schema);
        lua.PushCopy(fail);
        PbNative.PushClosure(lua, fn, 2);
        lua.SetField(raw, name);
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
        var lua = KeraLua.Lua.FromIntPtr(L);
        var block = lua.ToUserData(1);
        var handle = block == IntPtr.Zero ? IntPtr.Zero : Marshal.ReadIntPtr(block);
        if (handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(handle).Free();
            Marshal.WriteIntPtr(block, IntPtr.Zero);
        }
        return 0;
    }

    internal static PbSchema SchemaOf(KeraLua.Lua lua) =>
        (PbSchema)GCHandle.FromIntPtr(Marshal.ReadIntPtr(lua.ToUserData(KeraLua.Lua.UpValueIndex(1)))).Target!;

    /// <summary>Runs a function body; a failure becomes the marker and its message, never a raised error.</summary>
    static int Guard(IntPtr L, delegate*<KeraLua.Lua, PbSchema, int> body)
    {
        KeraLua.Lua lua;
        int top;
        string failure;
        try
        {
            lua = KeraLua.Lua.FromIntPtr(L);
            top = lua.GetTop();
        }
        catch (Exception)
        {
            return 0;
        }
        try
        {
            return body(lua, SchemaOf(lua));
        }
        catch (PbException e)
        {
            failure = e.Message;
        }
        catch (Exception e)
        {
            failure = "pb: " + e.Message;
        }
        lua.SetTop(top);
        lua.PushCopy(KeraLua.Lua.UpValueIndex(2));
        lua.PushString(failure);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Load(IntPtr L) => Guard(L, &PbCalls.Load);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L) => Guard(L, &PbCalls.Encode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr L) => Guard(L, &PbCalls.Decode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Clear(IntPtr L) => Guard(L, &PbCalls.Clear);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Type(IntPtr L) => Guard(L, &PbCalls.Type);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Types(IntPtr L)
    {
        // The iterator is a plain C function with the schema as its upvalue: it is never wrapped, never fails.
        var lua = KeraLua.Lua.FromIntPtr(L);
        lua.PushCopy(KeraLua.Lua.UpValueIndex(1));
        PbNative.PushClosure(lua, &NextType, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NextType(IntPtr L) => Iterate(L, &PbCalls.NextType);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Field(IntPtr L) => Guard(L, &PbCalls.Field);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Fields(IntPtr L) => Guard(L, &FieldsIterator);

    static int FieldsIterator(KeraLua.Lua lua, PbSchema schema)
    {
        var type = PbCalls.MessageArgument(lua, schema, "fields");
        lua.PushCopy(KeraLua.Lua.UpValueIndex(1));
        PbNative.PushClosure(lua, &NextField, 1);
        lua.PushString(type.FullName);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NextField(IntPtr L) => Iterate(L, &PbCalls.NextField);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Enum(IntPtr L) => Guard(L, &PbCalls.Enum);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Defaults(IntPtr L) => Guard(L, &PbCalls.Defaults);

    static int Iterate(IntPtr L, delegate*<KeraLua.Lua, PbSchema, int> step)
    {
        try
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            return step(lua, SchemaOf(lua));
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
