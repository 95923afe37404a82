using System.Globalization;

using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Calls by dotted path ("Module.Function", "_G.name" for a global), each resolved once and cached.
public sealed unsafe partial class LuaState
{
    /// <summary>Calls the function at a path with the arguments; the list of its results, or null when the path
    /// names no function or the call failed (both logged).</summary>
    public object?[]? Call(string path, params object?[]? args) =>
        TryFunction(path, out int f) ? CallRef(f, args) : null;

    /// <summary>A new owned handle of the function at a path (the caller disposes it), or null (logged).</summary>
    public LuaFunction? GetFunction(string path)
    {
        if (!TryFunction(path, out int f)) return null;
        _ = lua_rawgeti(_L, RegistryIndex, f);
        return TakeFunction(_L);
    }

    /// <summary>A new owned handle of the table at a path (the caller disposes it), or null: "Lua table {0} not exists".</summary>
    public LuaTable? GetTable(string path)
    {
        if (!Usable(path)) return null;
        var L = _L;
        int top = BeginRuntimeCall("resolve");
        LuaStack.PushString(L, path);
        if (!EndCall(top, 1, 1)) return null;
        LuaTable? table = null;
        if (lua_type(L, -1) == TTable) table = TakeTable(L);
        else Log.Error(string.Format(CultureInfo.InvariantCulture, "Lua table {0} not exists", path));
        lua_settop(L, top);
        return table;
    }

    /// <summary>True once the path has resolved to a function: a call of it that then gave false or null raised a
    /// script error, where a path that names nothing was only logged.</summary>
    public bool HasResolved(string path) => _paths.ContainsKey(path);

    internal bool TryFunction(string path, out int function)
    {
        if (!Usable(path)) { function = 0; return false; }
        return _paths.TryGetValue(path, out function) || Resolve(path, out function);
    }

    bool Resolve(string path, out int function)
    {
        function = 0;
        if (Malformed(path) is { } why)
        {
            Log.Error($"Lua function path \"{path}\" {why}");
            return false;
        }
        var L = _L;
        int top = BeginRuntimeCall("resolve");
        LuaStack.PushString(L, path);
        if (!EndCall(top, 1, 1)) return false;
        int type = lua_type(L, -1);
        if (type == TFunction)
        {
            function = luaL_ref(L, RegistryIndex);
            _paths[path] = function;
        }
        else if (type == TNil) Log.Warning(string.Format(CultureInfo.InvariantCulture, "Lua function {0} not exists", path));
        else Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} not a lua function", path));
        lua_settop(L, top);
        return function != 0;
    }

    /// <summary>Why a dotted path cannot name a function, or null. A caller that joins a module and a function it was
    /// not given makes "." or "Module.".</summary>
    static string? Malformed(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "is empty: no module or function was given";
        if (path == ".") return "names neither a module nor a function: both were missing";
        if (path[0] == '.') return "has no module name before its first dot";
        if (path[^1] == '.') return "has no function name after its last dot";
        return path.Contains("..", StringComparison.Ordinal) ? "has an empty name between two dots" : null;
    }

    internal object?[]? CallRef(int function, object?[]? args)
    {
        var L = _L;
        int n = args?.Length ?? 0;
        if (lua_checkstack(L, n + 2) == 0)
        {
            Log.Error($"Lua stack cannot take {n} arguments");
            return null;
        }
        int top = BeginCall(function);
        for (int i = 0; i < n; i++) PushObject(L, args![i]);
        if (!EndCall(top, n, MultRet)) return null;
        return TakeResults(L, top + 1);
    }

    /// <summary>Reads the values above a stack index into a list and restores the stack below it.</summary>
    object?[] TakeResults(IntPtr L, int above)
    {
        int count = lua_gettop(L) - above;
        var results = count == 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++) results[i] = ToObject(L, above + 1 + i);
        lua_settop(L, above - 1);
        return results;
    }

    /// <summary>Runs a script file from the reader; what the chunk returns, or null when it is missing or fails (logged).</summary>
    public object?[]? DoFile(string name)
    {
        if (!Usable(name)) return null;
        var code = Reader?.ReadFile(name);
        if (code == null)
        {
            Log.Error($"cannot open Lua file {name}");
            return null;
        }
        return Run(LuaStack.WithoutBom(code), "@" + name);
    }

    /// <summary>Runs a chunk of Lua source; what it returns, or null after an error (logged).</summary>
    public object?[]? DoString(string code, string chunkName = "=chunk")
    {
        if (!Usable(chunkName)) return null;
        return Run(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
    }

    object?[]? Run(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = _L;
        int top = lua_gettop(L);
        _ = lua_rawgeti(L, RegistryIndex, _traceback);
        int status;
        fixed (byte* p = code) status = luaL_loadbufferx(L, p, (nuint)code.Length, chunkName, "t");
        if (status != 0)
        {
            ReportError(-1);
            lua_settop(L, top);
            return null;
        }
        if (!EndCall(top, 0, MultRet)) return null;
        return TakeResults(L, top + 1);
    }
}
