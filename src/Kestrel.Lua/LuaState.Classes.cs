using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

public sealed unsafe partial class LuaState
{
    // Class tables by identity -> index into _classTypes, so scripts can name a type by passing its class table.
    int _classTableIds;
    readonly List<Type> _classTypes = new();
    readonly Dictionary<string, Type> _classByName = new(StringComparer.Ordinal);

    /// <summary>Starts registering a bound class; finish with <see cref="LuaClassBuilder.End"/>.</summary>
    public LuaClassBuilder BeginClass(Type type, string luaName) => new(this, type, luaName, null);

    /// <summary>Starts registering a bound class whose instances also answer the members of a bound base class.</summary>
    public LuaClassBuilder BeginClass(Type type, string luaName, Type? baseType) => new(this, type, luaName, baseType);

    /// <summary>Publishes an enum as a table of numbers under its Lua name.</summary>
    public void RegisterEnum(string luaName, string[] names, long[] values)
    {
        if (!Usable(luaName)) return;
        var L = _L;
        int top = BeginRuntimeCall("enum");
        LuaStack.PushString(L, luaName);
        lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            lua_pushinteger(L, values[i]);
            lua_setfield(L, -2, names[i]);
        }
        if (EndCall(top, 2, 0)) lua_settop(L, top);
    }

    /// <summary>Remembers the class table at an index as standing for a type.</summary>
    internal void AddClassTable(IntPtr L, int index, Type type, string luaName)
    {
        index = lua_absindex(L, index);
        if (_classTableIds == 0)
        {
            lua_createtable(L, 0, 64);
            _classTableIds = luaL_ref(L, RegistryIndex);
        }
        _ = lua_rawgeti(L, RegistryIndex, _classTableIds);
        lua_pushvalue(L, index);
        lua_pushinteger(L, _classTypes.Count);
        lua_rawset(L, -3);
        Pop(L, 1);
        _classTypes.Add(type);
        _classByName[luaName] = type;
    }

    /// <summary>The type a class table or a class's Lua name at an index stands for, else null.</summary>
    internal Type? ClassTypeAt(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        if (t == TString) return _classByName.GetValueOrDefault(LuaStack.ToStringValue(L, index)!);
        if (t != TTable || _classTableIds == 0) return null;
        index = lua_absindex(L, index);
        _ = lua_rawgeti(L, RegistryIndex, _classTableIds);
        lua_pushvalue(L, index);
        _ = lua_rawget(L, -2);
        int ok;
        long id = lua_tointegerx(L, -1, &ok);
        Pop(L, 2);
        return ok != 0 ? _classTypes[(int)id] : null;
    }
}
