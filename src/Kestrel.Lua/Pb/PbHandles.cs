using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>Userdata that hold a .NET object through a GCHandle: pb.State, pb.Buffer and pb.Slice. The handle is
/// freed once, by __gc, and zeroed, so a collected (or closed) userdata reads as no object rather than a dead one.</summary>
static unsafe class PbHandles
{
    /// <summary>Pushes a new userdata holding <paramref name="target"/>, with the metatable stored in the registry
    /// under <paramref name="metaKey"/>.</summary>
    public static void Push(KeraLua.Lua lua, object target, string metaKey, int userValues = 0)
    {
        var block = lua.NewIndexedUserData(IntPtr.Size, userValues);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        lua.GetField(LuaRegistry.Index, metaKey);
        lua.SetMetaTable(-2);
    }

    /// <summary>The object of the userdata at <paramref name="index"/> when its metatable is the one under
    /// <paramref name="metaKey"/>; null for anything else.</summary>
    public static T? Get<T>(KeraLua.Lua lua, int index, string metaKey) where T : class
    {
        if (lua.Type(index) != LuaType.UserData || !lua.GetMetaTable(index)) return null;
        lua.GetField(LuaRegistry.Index, metaKey);
        var ours = lua.RawEqual(-1, -2);
        lua.Pop(2);
        if (!ours) return null;
        var handle = Marshal.ReadIntPtr(lua.ToUserData(index));
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as T;
    }

    static readonly string[] s_metaKeys = [PbStates.MetaKey, PbBuffer.MetaKey, PbSlice.MetaKey];

    static bool IsOurs(KeraLua.Lua lua, int index)
    {
        if (lua.Type(index) != LuaType.UserData || lua.RawLen(index) < IntPtr.Size || !lua.GetMetaTable(index)) return false;
        var ours = false;
        foreach (var key in s_metaKeys)
        {
            lua.GetField(LuaRegistry.Index, key);
            ours |= lua.RawEqual(-1, -2);
            lua.Pop(1);
        }
        lua.Pop(1);
        return ours;
    }

    /// <summary>The __gc of every such userdata.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Collector => &Collect;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Collect(IntPtr L)
    {
        try
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            // __gc is reachable from scripts (buffer.__gc(x)): only our own userdata hold a handle.
            if (!IsOurs(lua, 1)) return 0;
            var block = lua.ToUserData(1);
            var handle = Marshal.ReadIntPtr(block);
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
}
