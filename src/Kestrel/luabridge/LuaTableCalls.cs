using System.Runtime.CompilerServices;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Calls of a class-instance table's named functions with the table as first argument.</summary>
internal static class LuaTableCalls
{
    // One protected call per step: the field is looked up and called inside Lua, so no handle is made for it.
    const string CallerCode = "local type = type\nreturn function(t, name, ...) local f = t[name] if type(f) == 'function' then f(t, ...) end end";

    static readonly ConditionalWeakTable<LuaState, LuaFunction> s_callers = new();

    static LuaFunction? Caller(LuaState state)
    {
        if (s_callers.TryGetValue(state, out var caller) && caller.IsAlive) return caller;
        caller = state.DoString(CallerCode, "=kestrel.callself")?[0] as LuaFunction;
        if (caller != null) s_callers.AddOrUpdate(state, caller);
        return caller;
    }

    /// <summary>Calls table[name](table) when that field is a function; false only when the call raised an error.</summary>
    public static bool CallSelf(LuaTable table, string name) => Caller(table.State) is { } c && c.Invoke(table, name);

    public static bool CallSelf<T>(LuaTable table, string name, T arg) => Caller(table.State) is { } c && c.Invoke(table, name, arg);

    public static bool CallSelf<T1, T2>(LuaTable table, string name, T1 arg1, T2 arg2) => Caller(table.State) is { } c && c.Invoke(table, name, arg1, arg2);

    /// <summary>Whether table[name] is not nil (metatables included).</summary>
    public static bool HasField(LuaTable table, string name)
    {
        var value = table.Get(name);
        (value as IDisposable)?.Dispose();
        return value != null;
    }
}
