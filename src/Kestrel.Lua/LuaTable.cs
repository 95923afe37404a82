using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>An owned handle of a Lua table. Reads and writes honour metatables and are protected.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference, IntPtr identity) : base(state, reference, identity) { }

    /// <summary>t[key]; null when the table is dead or the lookup failed. Tables and functions come back as new handles.</summary>
    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(object key)
    {
        if (!Usable()) return null;
        var L = _state.Handle;
        int top = _state.BeginRuntimeCall("get");
        _ = lua_rawgeti(L, RegistryIndex, _ref);
        _state.PushObject(L, key);
        if (!_state.EndCall(top, 2, 1)) return null;
        var value = _state.ToObject(L, -1);
        lua_settop(L, top);
        return value;
    }

    public bool Set(object key, object? value)
    {
        if (!Usable()) return false;
        var L = _state.Handle;
        int top = _state.BeginRuntimeCall("set");
        _ = lua_rawgeti(L, RegistryIndex, _ref);
        _state.PushObject(L, key);
        _state.PushObject(L, value);
        if (!_state.EndCall(top, 3, 0)) return false;
        lua_settop(L, top);
        return true;
    }

    /// <summary>A new owned handle of the function t[name], or null (silently) when it is not a function.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var value = Get(name);
        if (value is LuaFunction f) return f;
        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>The raw length (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            if (!Usable()) return 0;
            var L = _state.Handle;
            _ = lua_rawgeti(L, RegistryIndex, _ref);
            int n = (int)lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }
}
