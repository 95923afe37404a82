using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Builds one bound class in a state; the generated registration code drives it. Instance methods sit in one
/// table (found without a native call), fields and properties go through getter and setter functions; statics,
/// "New" for constructors, live on the class table under the class's Lua name. A class with a bound base looks
/// gets the base's members too, so a derived handle answers every inherited member.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    const int Methods = 0, Getters = 1, Setters = 2, Statics = 3, StaticGetters = 4, StaticSetters = 5, Extras = 6, Tables = 7;

    readonly LuaState _state;
    readonly Type _type;
    readonly Type? _base;
    readonly string _name;
    readonly int _top;

    internal LuaClassBuilder(LuaState state, Type type, string luaName, Type? baseType)
    {
        _state = state;
        _type = type;
        _base = baseType;
        _name = luaName;
        var L = state.Handle;
        _top = lua_gettop(L);
        for (int i = 0; i < Tables; i++) lua_createtable(L, 0, 4);
    }

    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Methods, name, fn);
    public LuaClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Getters, name, fn);
    public LuaClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Setters, name, fn);
    public LuaClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Statics, name, fn);
    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(StaticGetters, name, fn);
    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(StaticSetters, name, fn);

    /// <summary>A metamethod of the instances ("__add", "__eq", ...).</summary>
    public LuaClassBuilder Operator(string metamethod, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(Extras, metamethod, fn);

    LuaClassBuilder Put(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        var L = _state.Handle;
        _state.PushCallback(L, fn);
        lua_setfield(L, _top + 1 + table, name);
        return this;
    }

    /// <summary>Publishes the class under its Lua name and binds its type to it.</summary>
    public void End()
    {
        var L = _state.Handle;
        int call = _state.BeginRuntimeCall("class");
        LuaStack.PushString(L, _name);
        for (int i = 0; i < Extras; i++) lua_pushvalue(L, _top + 1 + i);
        _state.Objects.PushHandleCallbacks(L);
        lua_pushvalue(L, _top + 1 + Methods);
        lua_pushvalue(L, _top + 1 + Getters);
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)Native.LuaCore.IndexShim, 2);
        if (_base == null || !_state.Objects.PushBoundMeta(L, _base)) lua_pushnil(L);
        lua_pushvalue(L, _top + 1 + Extras);
        if (_state.EndCall(call, 12, 1))
        {
            _state.AddClassTable(L, _top + 1 + Statics, _type, _name);
            lua_pushvalue(L, -1);
            _state.Objects.Bind(L, _type);
        }
        else _state.Log.Error($"Lua class {_name} could not be registered");
        if (_state.NativeAlive) lua_settop(L, _top);
    }
}
