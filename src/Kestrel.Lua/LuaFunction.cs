/*
 * Forwards calls on a held Lua function to its state, passing the registry reference kept by the
 * base class. Each call asks Usable() first, so a released handle or closed state gives null or
 * false without reaching Lua. Call trades in object arrays, while the Invoke overloads take typed
 * arguments and hand back at most one result.
 */
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>An owned handle of a Lua function. Calls are protected; a Lua error is logged and the call returns false/null.</summary>
public sealed class LuaFunction : LuaReference
{
    /// <summary>
    /// With a zero identity the handle equals only itself, and LuaDelegates neither finds nor
    /// caches a delegate for it.
    /// </summary>
    internal LuaFunction(LuaState state, int reference, IntPtr identity) : base(state, reference, identity) { }

    /// <summary>Calls the function; the list of its results, or null after an error.</summary>
    public object?[]? Call(params object?[]? args) => Usable() ? _state.CallRef(_ref, args) : null;

    public bool Invoke()
    {
        if (Usable()) return _state.InvokeRef(_ref);
        return false;
    }

    public bool Invoke<T1>(T1 a1)
    {
        if (Usable()) return _state.InvokeRef(_ref, a1);
        return false;
    }

    public bool Invoke<T1, T2>(T1 a1, T2 a2)
    {
        if (Usable()) return _state.InvokeRef(_ref, a1, a2);
        return false;
    }

    public bool Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (Usable()) return _state.InvokeRef(_ref, a1, a2, a3);
        return false;
    }

    public bool Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (Usable()) return _state.InvokeRef(_ref, a1, a2, a3, a4);
        return false;
    }

    public bool Invoke<TResult>(out TResult result)
    {
        if (Usable()) return _state.InvokeRef(_ref, out result);
        // The out parameter must be set before returning, so an unusable handle gives 0 for int;
        // only the returned bool tells that from a real 0.
        result = default!; return false;
    }

    /// <summary>
    /// The out keyword selects this overload: Invoke(1, out int n) infers TResult as int, while
    /// Invoke(1, 2) passes two arguments.
    /// </summary>
    public bool Invoke<T1, TResult>(T1 a1, out TResult result)
    {
        if (Usable()) return _state.InvokeRef(_ref, a1, out result);
        result = default!; return false;
    }

    public bool Invoke<T1, T2, TResult>(T1 a1, T2 a2, out TResult result)
    {
        if (Usable()) return _state.InvokeRef(_ref, a1, a2, out result);
        result = default!; return false;
    }

    public bool Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3, out TResult result)
    {
        if (Usable()) return _state.InvokeRef(_ref, a1, a2, a3, out result);
        result = default!; return false;
    }

    /// <summary>
    /// A fifth argument needs Call, whose object array boxes value types.
    /// </summary>
    public bool Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        if (Usable()) return _state.InvokeRef(_ref, a1, a2, a3, a4, out result);
        result = default!; return false;
    }
}
