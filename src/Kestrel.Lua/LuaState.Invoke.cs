/*
 * Calls Lua functions with up to four arguments and at most one result, in two layers. The Invoke
 * overloads resolve a path through TryFunction and pass the reference to the InvokeRef overload of
 * the same shape. InvokeRef keeps a fixed order: BeginCall pushes the traceback handler and the
 * function, Push adds the arguments, EndCall runs the protected call, Read takes the result while
 * it is still on the stack, and lua_settop restores the old height.
 */
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Typed calls: primitive arguments and results cross without a managed allocation.
public sealed partial class LuaState
{
    /// <summary>
    /// The function is a registry reference, and the state must be open, because BeginCall touches
    /// the native stack at once.
    /// </summary>
    internal bool InvokeRef(int function)
    {
        var L = _L;
        int top = BeginCall(function);
        // After false there is nothing to clean up: EndCall has restored the stack on a Lua error,
        // or has released the machine on a pending close, and then L must not be used.
        if (!EndCall(top, 0, 0)) return false;
        // Even a call without results leaves the traceback handler at top + 1.
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<T1>(int function, T1 a1)
    {
        var L = _L;
        int top = BeginCall(function); Push(L, a1);
        if (!EndCall(top, 1, 0)) return false;
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<T1, T2>(int function, T1 a1, T2 a2)
    {
        var L = _L;
        int top = BeginCall(function); Push(L, a1); Push(L, a2);
        if (!EndCall(top, 2, 0)) return false;
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<T1, T2, T3>(int function, T1 a1, T2 a2, T3 a3)
    {
        var L = _L;
        int top = BeginCall(function); Push(L, a1); Push(L, a2); Push(L, a3);
        if (!EndCall(top, 3, 0)) return false;
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<T1, T2, T3, T4>(int function, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = _L;
        int top = BeginCall(function); Push(L, a1); Push(L, a2); Push(L, a3); Push(L, a4);
        // The count must equal the number of pushes, since Lua finds the function by counting down
        // from the top. Here the handler is at top + 1, the function at top + 2 and the arguments
        // at top + 3 to top + 6.
        if (!EndCall(top, 4, 0)) return false;
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<TResult>(int function, out TResult result)
    {
        var L = _L;
        int top = BeginCall(function);
        if (!EndCall(top, 0, 1)) { result = default!; return false; }
        // Lua pads a function that returns nothing with nil, so index -1 holds the result either
        // way. Read then gives 0, false or null, and the call still counts as successful.
        result = Read<TResult>(L, -1);
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<T1, TResult>(int function, T1 a1, out TResult result)
    {
        var L = _L;
        int top = BeginCall(function); Push(L, a1);
        if (!EndCall(top, 1, 1)) { result = default!; return false; }
        result = Read<TResult>(L, -1);
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<T1, T2, TResult>(int function, T1 a1, T2 a2, out TResult result)
    {
        var L = _L;
        int top = BeginCall(function); Push(L, a1); Push(L, a2);
        if (!EndCall(top, 2, 1)) { result = default!; return false; }
        result = Read<TResult>(L, -1);
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<T1, T2, T3, TResult>(int function, T1 a1, T2 a2, T3 a3, out TResult result)
    {
        var L = _L;
        int top = BeginCall(function); Push(L, a1); Push(L, a2); Push(L, a3);
        if (!EndCall(top, 3, 1)) { result = default!; return false; }
        result = Read<TResult>(L, -1);
        lua_settop(L, top);
        return true;
    }

    internal bool InvokeRef<T1, T2, T3, T4, TResult>(int function, T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        var L = _L;
        int top = BeginCall(function); Push(L, a1); Push(L, a2); Push(L, a3); Push(L, a4);
        if (!EndCall(top, 4, 1)) { result = default!; return false; }
        // A table or function comes out as a new handle with its own registry reference, so it
        // outlives the lua_settop below; the caller owns it.
        result = Read<TResult>(L, -1);
        lua_settop(L, top);
        return true;
    }

    public bool Invoke(string path)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f);
        return false;
    }

    public bool Invoke<T1>(string path, T1 a1)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, a1);
        return false;
    }

    public bool Invoke<T1, T2>(string path, T1 a1, T2 a2)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, a1, a2);
        return false;
    }

    public bool Invoke<T1, T2, T3>(string path, T1 a1, T2 a2, T3 a3)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, a1, a2, a3);
        return false;
    }

    public bool Invoke<T1, T2, T3, T4>(string path, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, a1, a2, a3, a4);
        return false;
    }

    public bool Invoke<TResult>(string path, out TResult result)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, out result);
        // False covers an unresolved path as well as a failed call, and the result is the default
        // in both cases.
        result = default!; return false;
    }

    public bool Invoke<T1, TResult>(string path, T1 a1, out TResult result)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, a1, out result);
        result = default!; return false;
    }

    public bool Invoke<T1, T2, TResult>(string path, T1 a1, T2 a2, out TResult result)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, a1, a2, out result);
        result = default!; return false;
    }

    public bool Invoke<T1, T2, T3, TResult>(string path, T1 a1, T2 a2, T3 a3, out TResult result)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, a1, a2, a3, out result);
        result = default!; return false;
    }

    public bool Invoke<T1, T2, T3, T4, TResult>(string path, T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        if (TryFunction(path, out int f)) return InvokeRef(f, a1, a2, a3, a4, out result);
        result = default!; return false;
    }
}
