using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Pb;

/// <summary>The C functions of the module. Each catches everything: nothing, neither a .NET exception nor a
/// Lua error, leaves them; a failure is returned as the marker (upvalue 2) and its message.</summary>
static unsafe class PbEntryPoints
{
    /// <summary>Adds every function to the table at <paramref name="raw"/>, each closed over the schema and the marker.</summary>
    public static void AddAll(KeraLua.Lua lua, int raw, int schema, int fail)
    {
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
    }

    static void Add(KeraLua.Lua lua, int raw, int schema, int fail, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua.PushCopy(schema);
        lua.PushCopy(fail);
        PbNative.PushClosure(lua, fn, 2);
        lua.SetField(raw, name);
    }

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
            return body(lua, PbModule.SchemaOf(lua));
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
    static int Types(IntPtr L) => Guard(L, &TypesIterator);

    // The iterators are plain C functions with the schema as their upvalue: never wrapped, and they never fail.
    static int TypesIterator(KeraLua.Lua lua, PbSchema schema)
    {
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
            return step(lua, PbModule.SchemaOf(lua));
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
