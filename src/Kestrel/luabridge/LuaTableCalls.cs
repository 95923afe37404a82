using Kestrel.Lua;

namespace Kestrel;

/// <summary>Calls of a class-instance table's named functions with the table as first argument.</summary>
internal static class LuaTableCalls
{
    /// <summary>Calls table[name](table) when that field is a function; false only when the call raised an error.</summary>
    public static bool CallSelf(LuaTable table, string name)
    {
        var f = table.GetFunction(name);
        if (f == null) return true;
        try { return f.Invoke(table); }
        finally { f.Dispose(); }
    }

    public static bool CallSelf<T>(LuaTable table, string name, T arg)
    {
        var f = table.GetFunction(name);
        if (f == null) return true;
        try { return f.Invoke(table, arg); }
        finally { f.Dispose(); }
    }

    /// <summary>Whether table[name] is not nil (metatables included).</summary>
    public static bool HasField(LuaTable table, string name)
    {
        var value = table.Get(name);
        (value as IDisposable)?.Dispose();
        return value != null;
    }

    /// <summary>Whether two handles hold the same Lua value.</summary>
    public static bool SameValue(LuaReference a, LuaReference b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (!a.IsAlive || !b.IsAlive || a.State != b.State) return false;
        return a.State.Call("_G.rawequal", a, b) is [true];
    }
}
