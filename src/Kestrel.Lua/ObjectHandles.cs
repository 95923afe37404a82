using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Native objects seen by Lua: each is one full userdata holding a GCHandle, found again through a weak
/// table so the same object always pushes the same userdata (scripts compare handles by identity).
/// The userdata's metatable is its bound class's, or a bare one when no class of its type is bound.
/// </summary>
internal sealed unsafe class ObjectHandles
{
    const long Magic = 0x4B65737472656C31; // "Kestrel1"

    [StructLayout(LayoutKind.Sequential)]
    struct Box
    {
        public long Magic;
        public IntPtr Handle;
        public int Id;
    }

    readonly LuaState _state;
    readonly int _cache;
    readonly int _bareMeta;
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    readonly Stack<int> _freeIds = new();
    int _nextId;
    readonly Dictionary<Type, int> _boundMeta = new();
    readonly Dictionary<Type, int> _metaOfType = new();

    public ObjectHandles(LuaState state, IntPtr L)
    {
        _state = state;
        int top = lua_gettop(L);
        state.PushRuntimeField(L, "handles");
        _cache = luaL_ref(L, RegistryIndex);

        lua_createtable(L, 0, 3);
        state.PushCallback(L, &Collected);
        lua_setfield(L, -2, "__gc");
        state.PushCallback(L, &Describe);
        lua_setfield(L, -2, "__tostring");
        LuaStack.PushString(L, "native object");
        lua_setfield(L, -2, "__name");
        _bareMeta = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
    }

    public int Count => _ids.Count;

    /// <summary>The object behind a userdata of ours at an index, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Target(IntPtr L, int i)
    {
        // Null for every value but a userdata; a light one has no length.
        var box = (Box*)lua_touserdata(L, i);
        if (box == null || lua_rawlen(L, i) != (ulong)sizeof(Box)) return null;
        return box->Magic == Magic && box->Handle != IntPtr.Zero ? GCHandle.FromIntPtr(box->Handle).Target : null;
    }

    public void Push(IntPtr L, object o)
    {
        if (_ids.TryGetValue(o, out int id))
        {
            _ = lua_rawgeti(L, RegistryIndex, _cache);
            if (lua_rawgeti(L, -1, id) == TUserData)
            {
                lua_copy(L, -1, -2);
                Pop(L, 1);
                return;
            }
            Pop(L, 2);
        }
        id = _freeIds.Count > 0 ? _freeIds.Pop() : ++_nextId;
        var box = (Box*)lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        box->Magic = Magic;
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        box->Id = id;
        _ = lua_rawgeti(L, RegistryIndex, MetaOf(o.GetType()));
        _ = lua_setmetatable(L, -2);
        _ = lua_rawgeti(L, RegistryIndex, _cache);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        Pop(L, 1);
        _ids[o] = id;
    }

    /// <summary>Binds a class metatable (popped from the top) to a type.</summary>
    public void Bind(IntPtr L, Type type)
    {
        _boundMeta[type] = luaL_ref(L, RegistryIndex);
        _metaOfType.Clear();
    }

    /// <summary>Pushes the class metatable bound to exactly this type; false (nothing pushed) when there is none.</summary>
    public bool PushBoundMeta(IntPtr L, Type type)
    {
        if (!_boundMeta.TryGetValue(type, out int meta)) return false;
        _ = lua_rawgeti(L, RegistryIndex, meta);
        return true;
    }

    /// <summary>Pushes the bare handle metatable's __gc and __tostring for a class being built.</summary>
    public void PushHandleCallbacks(IntPtr L)
    {
        _state.PushCallback(L, &Collected);
        _state.PushCallback(L, &Describe);
    }

    int MetaOf(Type type)
    {
        if (_metaOfType.TryGetValue(type, out int meta)) return meta;
        meta = _bareMeta;
        for (var t = type; t != null; t = t.BaseType)
            if (_boundMeta.TryGetValue(t, out int m)) { meta = m; break; }
        _metaOfType[type] = meta;
        return meta;
    }

    void Release(Box* box)
    {
        if (box->Handle == IntPtr.Zero) return;
        var handle = GCHandle.FromIntPtr(box->Handle);
        var target = handle.Target;
        handle.Free();
        box->Handle = IntPtr.Zero;
        // A newer userdata may already stand for the same object (pushed after the weak entry was cleared).
        if (target != null && _ids.TryGetValue(target, out int id) && id == box->Id) _ids.Remove(target);
        _freeIds.Push(box->Id);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Collected(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) == TUserData && lua_rawlen(L, 1) == (ulong)sizeof(Box))
            {
                var box = (Box*)lua_touserdata(L, 1);
                if (box->Magic == Magic) LuaState.FromCallback(L).Objects.Release(box);
            }
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Describe(IntPtr L)
    {
        try
        {
            var o = Target(L, 1);
            LuaStack.PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }
}
