using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The network commands' calls into the scripts. The Lua host logs a script error and gives false or
/// null rather than throwing; such a failure is raised here as <see cref="NetScriptFailedException"/>,
/// so that it ends the frame's dispatch and what is still queued waits for the next frame. A function
/// the scripts do not define is only logged, and the dispatch goes on.
/// </summary>
internal static class NetScripts
{
    public static void Invoke<T1>(LuaManager? host, string path, T1 a1)
    {
        if (Util.LuaBridge is { } bridge) Check(bridge(path, [a1]) != null, path);
        else if (host?.lua is { } lua && !lua.Invoke(path, a1)) Failed(lua, path);
    }

    // Once per message, so the typed call: no argument list, no boxed id.
    public static void Invoke<T1, T2>(LuaManager? host, string path, T1 a1, T2 a2)
    {
        if (Util.LuaBridge is { } bridge) Check(bridge(path, [a1, a2]) != null, path);
        else if (host?.lua is { } lua && !lua.Invoke(path, a1, a2)) Failed(lua, path);
    }

    // The bridge that stands in for the Lua host has no missing functions: null is a failed call.
    static void Check(bool ran, string path)
    {
        if (!ran) throw new NetScriptFailedException(path);
    }

    static void Failed(LuaState lua, string path)
    {
        if (lua.HasResolved(path)) throw new NetScriptFailedException(path);
    }
}

/// <summary>A script function that a network command called raised an error, which the Lua host has logged.</summary>
internal sealed class NetScriptFailedException(string path)
    : Exception(path + " raised an error; the rest of the network dispatch waits for the next frame")
{
    public string Path { get; } = path;
}
