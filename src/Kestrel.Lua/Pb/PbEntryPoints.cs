/*
 * Makes the module's operations callable from Lua as unmanaged callbacks. AddAll fills the module
 * table with closures that carry the failure marker as upvalue 1. A callback normally passes its
 * PbCalls body to Guard, which finds the current session, runs the body and turns an exception
 * into the marker and a message. encode and decode are registered as native shim functions
 * instead, which receive ResolvePlan and the managed callback as a fallback. The types and fields
 * functions return iterators that run through Iterate, where a failure simply ends the loop.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Lua.Native;

namespace Kestrel.Lua.Pb;

/// <summary>The C functions of the module. Each catches everything: nothing, neither a .NET exception nor a
/// Lua error, leaves them; a failure is returned as the marker (upvalue 1) and its message.</summary>
static unsafe class PbEntryPoints
{
    /// <summary>Adds every function to the table at <paramref name="raw"/>, each closed over the marker.</summary>
    public static void AddAll(KeraLua.Lua lua, int raw, int fail, string module)
    {
        // raw and fail must be absolute indexes, because Add and AddDirect push values before
        // using them.
        Add(lua, raw, fail, "load", &Load);
        Add(lua, raw, fail, "loadfile", &LoadFile);
        // encode and decode are the two entries that go through a native shim; their managed
        // callbacks become the fallbacks.
        AddDirect(lua, raw, fail, "encode", LuaCore.PbShims.Encode, &Encode);
        AddDirect(lua, raw, fail, "decode", LuaCore.PbShims.Decode, &Decode);
        Add(lua, raw, fail, "clear", &Clear);
        Add(lua, raw, fail, "type", &Type);
        Add(lua, raw, fail, "types", &Types);
        Add(lua, raw, fail, "field", &Field);
        Add(lua, raw, fail, "fields", &Fields);
        Add(lua, raw, fail, "enum", &Enum);
        Add(lua, raw, fail, "defaults", &Defaults);
        Add(lua, raw, fail, "hook", &DecodeHook);
        Add(lua, raw, fail, "encode_hook", &EncodeHook);
        Add(lua, raw, fail, "option", &Option);
        Add(lua, raw, fail, "state", &State);
        Add(lua, raw, fail, "tohex", &ToHex);
        Add(lua, raw, fail, "fromhex", &FromHex);
        Add(lua, raw, fail, "result", &Result);
        Add(lua, raw, fail, "typefmt", &TypeFormat);
        Add(lua, raw, fail, "pack", &Pack);
        Add(lua, raw, fail, "unpack", &Unpack);
    }

    static void Add(KeraLua.Lua lua, int raw, int fail, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        // The marker copy becomes the closure's upvalue and SetField pops the closure, so the
        // stack ends as it began.
        lua.PushCopy(fail);
        PbNative.PushClosure(lua, fn, 1);
        lua.SetField(raw, name);
    }

    /// <summary>A C function of the shim that raises its own errors, so the module takes it as it is, without the
    /// wrapper: it goes to C with the plan of the type, and to <paramref name="fallback"/> for everything else.
    /// Such functions are kept in raw[fail], where the wrapper looks for them.</summary>
    static void AddDirect(KeraLua.Lua lua, int raw, int fail, string name, IntPtr shim, delegate* unmanaged[Cdecl]<IntPtr, int> fallback)
    {
        lua.PushCopy(fail);
        // RawGet replaces the marker copy with raw[fail]. The first direct function finds no table
        // there and creates it; the next one reuses it.
        if (lua.RawGet(raw) != KeraLua.LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            // Key and a second reference to the table are pushed for RawSet to consume, which
            // leaves the new table on top, just as in the case where it was found.
            lua.PushCopy(fail);
            lua.PushCopy(-2);
            lua.RawSet(raw);
        }
        // The marker has to come first, since Guard reads it as upvalue 1 when the fallback runs.
        // The resolver's address, the fallback's address and a slot that starts as nil follow in
        // this order.
        lua.PushCopy(fail);
        lua.PushLightUserData((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr>)&ResolvePlan);
        lua.PushLightUserData((IntPtr)fallback);
        lua.PushNil();
        PbNative.PushClosure(lua, (delegate* unmanaged[Cdecl]<IntPtr, int>)shim, 4);
        lua.SetField(-2, name);
        lua.Pop(1);
    }

    /// <summary>The plan resolver of the C functions: pushes the keys table and returns the plan of the type named
    /// by argument 1, or returns null, pushing nothing. Never raises.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static IntPtr ResolvePlan(IntPtr L, int encode, int* msg, int* keys)
    {
        // Read before the try block, so that the handler can restore the stack even if no Lua
        // object could be made.
        var top = LuaApi.lua_gettop(L);
        try
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            // A null return sends the call to the fallback, so a bad argument, an ineligible
            // session or an unknown type needs no error here; the fallback produces it.
            if (lua.Type(1) != KeraLua.LuaType.String) return IntPtr.Zero;
            var s = PbStates.Current(lua);
            if (!PbPlans.Eligible(s, encode != 0)) return IntPtr.Zero;
            if (s.Find(PbLuaValue.Bytes(lua, 1)) is not { Kind: PbKind.Message } type) return IntPtr.Zero;
            var plan = s.Plans.Resolve(lua, s, type, msg, keys);
            // Resolve may have pushed values before giving up, and a null result promises that
            // nothing was pushed.
            if (plan == IntPtr.Zero) lua.SetTop(top);
            return plan;
        }
        catch (Exception)
        {
            LuaApi.lua_settop(L, top);
            return IntPtr.Zero;
        }
    }

    /// <summary>Runs a function body; a failure becomes the marker and its message, never a raised error.</summary>
    internal static int Guard(IntPtr L, delegate*<KeraLua.Lua, PbSession, int> body)
    {
        // Declared outside the try blocks because the failure path at the end needs them.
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
            // Without a Lua object no message can be pushed, so the call returns no values at all.
            return 0;
        }
        try
        {
            // The session is looked up inside the try block, so a failure to get it is reported
            // like a failure of the body.
            return body(lua, PbStates.Current(lua));
        }
        catch (PbException e)
        {
            // These messages are already worded for the script and pass unchanged; other
            // exceptions get a "pb: " prefix below.
            failure = e.Message;
        }
        catch (Exception e)
        {
            failure = "pb: " + e.Message;
        }
        // Drops whatever the body pushed before it failed, then returns exactly the marker and the
        // message.
        lua.SetTop(top);
        lua.PushCopy(KeraLua.Lua.UpValueIndex(1));
        lua.PushString(failure);
        return 2;
    }

    /// <summary>
    /// The attribute lets native code call the method by address and forbids calls from C#, so the
    /// work sits in an ordinary method given to Guard. No exception may cross this boundary, as it
    /// would end the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Load(IntPtr L) => Guard(L, &PbCalls.Load);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadFile(IntPtr L) => Guard(L, &PbCalls.LoadFile);

    /// <summary>
    /// Registered as the shim's fallback, not under its own name in the module table.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Encode(IntPtr L) => Guard(L, &PbCalls.Encode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Decode(IntPtr L) => Guard(L, &PbCalls.Decode);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Pack(IntPtr L) => Guard(L, &PbCalls.Pack);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Unpack(IntPtr L) => Guard(L, &PbCalls.Unpack);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Clear(IntPtr L) => Guard(L, &PbCalls.Clear);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Type(IntPtr L) => Guard(L, &PbCalls.Type);

    /// <summary>
    /// Calling this only builds the iterator; the types are read later, one for each NextType call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Types(IntPtr L) => Guard(L, &TypesIterator);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Field(IntPtr L) => Guard(L, &PbCalls.Field);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Fields(IntPtr L) => Guard(L, &FieldsIterator);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Enum(IntPtr L) => Guard(L, &PbCalls.Enum);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Defaults(IntPtr L) => Guard(L, &PbCalls.Defaults);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DecodeHook(IntPtr L) => Guard(L, &PbCalls.DecodeHook);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EncodeHook(IntPtr L) => Guard(L, &PbCalls.EncodeHook);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Option(IntPtr L) => Guard(L, &PbCalls.Option);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int State(IntPtr L) => Guard(L, &PbCalls.State);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ToHex(IntPtr L) => Guard(L, &PbCalls.ToHex);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int FromHex(IntPtr L) => Guard(L, &PbCalls.FromHex);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Result(IntPtr L) => Guard(L, &PbCalls.Result);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int TypeFormat(IntPtr L) => Guard(L, &PbCalls.TypeFormat);

    // The iterators are plain C functions: never wrapped, and they never fail.
    static int TypesIterator(KeraLua.Lua lua, PbSession s)
    {
        // The three results are what a generic for loop takes: iterator, state and first control
        // value. The iterator has no upvalues, so it cannot go through Guard, which needs the
        // marker.
        PbNative.PushClosure(lua, &NextType, 0);
        lua.PushNil();
        lua.PushNil();
        return 3;
    }

    static int FieldsIterator(KeraLua.Lua lua, PbSession s)
    {
        // An argument that is not a string is treated as an empty name instead of raising an
        // error.
        var name = lua.Type(1) == KeraLua.LuaType.String ? lua.ToString(1, false) : "";
        PbNative.PushClosure(lua, &NextField, 0);
        // The loop state is the type's full name, or the name as given when the type is unknown.
        // NextField receives it as argument 1 on each step, so the iterator holds nothing itself.
        lua.PushString(s.Schema.Find(name)?.FullName ?? name);
        lua.PushNil();
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NextType(IntPtr L) => Iterate(L, &PbCalls.NextType);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NextField(IntPtr L) => Iterate(L, &PbCalls.NextField);

    static int Iterate(IntPtr L, delegate*<KeraLua.Lua, PbSession, int> step)
    {
        try
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            // The session is looked up on each step, so changing the current state during a loop
            // affects the steps that follow.
            return step(lua, PbStates.Current(lua));
        }
        catch (Exception)
        {
            // Returning no values gives the for loop a nil control value, which ends it.
            return 0;
        }
    }
}
