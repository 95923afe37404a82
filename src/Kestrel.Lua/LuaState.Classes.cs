using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Starts registering a bound class; finish with <see cref="LuaClassBuilder.End"/>.</summary>
    public LuaClassBuilder BeginClass(Type type, string luaName) => new(this, type, luaName);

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
}
