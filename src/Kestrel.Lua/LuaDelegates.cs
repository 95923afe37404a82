namespace Kestrel.Lua;

/// <summary>
/// Delegates made from Lua functions by generated bindings, one per function and delegate type while it lives:
/// the same function handed over again gives the same delegate, so removing a listener with the function it was
/// added with finds it. The delegate owns the function's handle; the cache only holds it weakly.
/// </summary>
public static class LuaDelegates
{
    /// <summary>The live delegate of this type already made from the same function, else null. A found one keeps
    /// its own handle, so the new handle is released.</summary>
    public static T? Find<T>(LuaFunction f) where T : Delegate
    {
        var cache = f.State.Delegates;
        if (f.Identity == IntPtr.Zero || !cache.TryGetValue((f.Identity, typeof(T)), out var weak) || !weak.TryGetTarget(out var d)) return null;
        f.Dispose();
        return (T)d;
    }

    /// <summary>Remembers a delegate made from a function and returns it.</summary>
    public static T Keep<T>(LuaFunction f, T made) where T : Delegate
    {
        if (f.Identity == IntPtr.Zero) return made;
        var cache = f.State.Delegates;
        // While a delegate lives its function does too, so an address seen again with a live entry is the same function.
        if (cache.Count >= f.State.DelegatePruneAt)
        {
            foreach (var key in cache.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList()) cache.Remove(key);
            f.State.DelegatePruneAt = Math.Max(64, cache.Count * 2);
        }
        cache[(f.Identity, typeof(T))] = new WeakReference<Delegate>(made);
        return made;
    }
}
