/*
 * Registers the functions of five pb submodules in Lua's table of loaded modules and routes calls
 * to them. OpenAll builds the modules in turn, handing PbModule.Build the Add callback that fills
 * a module with its entries. Each function added is a closure over Dispatch, which reads its entry
 * index and passes the matching body to PbEntryPoints.Guard. The entry table is not changed after
 * it is built, so an index captured at registration stays right.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>pb.buffer, pb.slice, pb.conv, pb.io and pb.unsafe. Their functions share one C entry point: upvalue 2 is the
/// index of the body in <see cref="s_entries"/>, so a new function is one line here.</summary>
static unsafe class PbSubmodules
{
    /// <summary>
    /// Body is an IntPtr because a record struct cannot have a function pointer field. E accepts
    /// only the signature that Dispatch casts back to, so entries should be made through E.
    /// </summary>
    readonly record struct Entry(string Module, string Name, IntPtr Body);

    static Entry E(string module, string name, delegate*<KeraLua.Lua, PbSession, int> body) => new(module, name, (IntPtr)body);

    /// <summary>
    /// An entry's position is its id, taken when Add runs, so entries can be inserted or reordered
    /// freely. The module name must equal one in s_modules exactly, or Add never picks the entry.
    /// </summary>
    static readonly Entry[] s_entries =
    [
        E("pb.buffer", "new", &PbBuffer.New),
        E("pb.buffer", "reset", &PbBuffer.Reset),
        E("pb.buffer", "delete", &PbBuffer.Delete),
        E("pb.buffer", "result", &PbBuffer.Result),
        E("pb.buffer", "tohex", &PbBuffer.ToHex),
        E("pb.buffer", "fromhex", &PbBuffer.FromHex),
        E("pb.buffer", "pack", &PbBuffer.Pack),
        E("pb.buffer", "__tostring", &PbBuffer.ToText),
        E("pb.buffer", "__len", &PbBuffer.Length),
        E("pb.slice", "new", &PbSlice.New),
        E("pb.slice", "reset", &PbSlice.Reset),
        E("pb.slice", "delete", &PbSlice.Delete),
        E("pb.slice", "level", &PbSlice.Level),
        E("pb.slice", "enter", &PbSlice.Enter),
        E("pb.slice", "leave", &PbSlice.Leave),
        E("pb.slice", "unpack", &PbSlice.Unpack),
        E("pb.slice", "result", &PbSlice.Result),
        E("pb.slice", "tohex", &PbSlice.ToHex),
        E("pb.slice", "fromhex", &PbSlice.FromHex),
        E("pb.slice", "__tostring", &PbSlice.ToText),
        E("pb.slice", "__len", &PbSlice.Length),
        E("pb.conv", "encode_int32", &PbConv.Int32),
        E("pb.conv", "decode_int32", &PbConv.Int32),
        E("pb.conv", "encode_uint32", &PbConv.Uint32),
        E("pb.conv", "decode_uint32", &PbConv.Uint32),
        E("pb.conv", "encode_sint32", &PbConv.EncodeSint32),
        E("pb.conv", "decode_sint32", &PbConv.DecodeSint32),
        E("pb.conv", "encode_sint64", &PbConv.EncodeSint64),
        E("pb.conv", "decode_sint64", &PbConv.DecodeSint64),
        E("pb.conv", "encode_float", &PbConv.EncodeFloat),
        E("pb.conv", "decode_float", &PbConv.DecodeFloat),
        E("pb.conv", "encode_double", &PbConv.EncodeDouble),
        E("pb.conv", "decode_double", &PbConv.DecodeDouble),
        E("pb.io", "read", &PbIo.Read),
        E("pb.io", "write", &PbIo.Write),
        E("pb.io", "dump", &PbIo.Dump),
        E("pb.unsafe", "load", &PbUnsafe.Load),
        E("pb.unsafe", "decode", &PbUnsafe.Decode),
        E("pb.unsafe", "slice", &PbUnsafe.Slice),
        E("pb.unsafe", "touserdata", &PbUnsafe.ToUserData),
        E("pb.unsafe", "use", &PbUnsafe.Use),
    ];

    static readonly (string Name, string? MetaKey)[] s_modules =
        [("pb.buffer", PbBuffer.MetaKey), ("pb.slice", PbSlice.MetaKey), ("pb.conv", null), ("pb.io", null), ("pb.unsafe", null)];

    /// <summary>Builds every submodule into package.loaded; leaves the stack as it was.</summary>
    public static bool OpenAll(KeraLua.Lua lua)
    {
        var top = lua.GetTop();
        lua.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        var loaded = lua.GetTop();
        foreach (var (name, metaKey) in s_modules)
        {
            // Build must leave the module on top of the stack when it returns true, because
            // SetField below pops that value into the loaded table. On false, modules stored in
            // earlier rounds stay there; only the stack is restored.
            if (!PbModule.Build(lua, &Add, name, metaKey))
            {
                lua.SetTop(top);
                return false;
            }
            lua.SetField(loaded, name);
        }
        lua.SetTop(top);
        return true;
    }

    static void Add(KeraLua.Lua lua, int raw, int fail, string module)
    {
        for (var i = 0; i < s_entries.Length; i++)
        {
            if (s_entries[i].Module != module) continue;
            // Push order fixes the upvalue numbers: fail becomes 1 and the index 2. PushClosure
            // pops both, leaving the closure for SetField.
            lua.PushCopy(fail);
            lua.PushInteger(i);
            PbNative.PushClosure(lua, &Dispatch, 2);
            lua.SetField(raw, s_entries[i].Name);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Dispatch(IntPtr L)
    {
        int id;
        // An exception leaving an UnmanagedCallersOnly method would end the process, so a failed
        // read returns no results to Lua instead.
        try
        {
            id = (int)KeraLua.Lua.FromIntPtr(L).ToInteger(KeraLua.Lua.UpValueIndex(2));
        }
        catch (Exception)
        {
            return 0;
        }
        return PbEntryPoints.Guard(L, (delegate*<KeraLua.Lua, PbSession, int>)s_entries[id].Body);
    }
}
