/*
 * Opens native modules in a Lua state. OpenLibs runs the registered openers first, then takes each
 * Debian module through Find, which loads its library and looks up the entry point, and Open,
 * which calls that entry point and records the result. The opener list and the loaded libraries
 * are static, shared by all states and guarded by one lock. An opener added after OpenLibs has
 * copied the list reaches only later calls.
 */
using System.Runtime.InteropServices;
using Kestrel.Lua.Native;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// The C modules opened in every state: our pb and the host's own openers (added with <see cref="LuaState.AddOpener"/>)
/// first, then Debian's lpeg, bit, socket.core, cjson and cjson.safe. Each opener runs protected and its module
/// is stored in package.loaded under its name, as require would. A missing module is one error line.
/// </summary>
internal static unsafe class NativeModules
{
    record struct Module(string Name, string File, string Symbol, string Package);

    static readonly Module[] s_debian =
    [
        new("lpeg", "lpeg.so", "luaopen_lpeg", "lua-lpeg"),
        new("bit", "bit.so", "luaopen_bit", "lua-bitop"),
        new("socket.core", "socket/core.so", "luaopen_socket_core", "lua-socket"),
        new("cjson", "cjson.so", "luaopen_cjson", "lua-cjson"),
        new("cjson.safe", "cjson.so", "luaopen_cjson_safe", "lua-cjson"),
    ];

    static readonly object s_gate = new();
    static readonly List<(string Name, IntPtr Open)> s_openers = [("pb", (IntPtr)Pb.PbModule.Opener)];
    static readonly Dictionary<string, IntPtr> s_libraries = new(StringComparer.Ordinal);

    public static void AddOpener(string name, IntPtr open)
    {
        lock (s_gate)
        {
            // Registering a name again replaces its opener and moves it to the end of the order;
            // this holds for the built-in pb entry too.
            s_openers.RemoveAll(o => o.Name == name);
            s_openers.Add((name, open));
        }
    }

    public static void OpenLibs(LuaState state)
    {
        (string, IntPtr)[] openers;
        // Working on a copy keeps the lock free while openers run, so AddOpener can change the
        // list meanwhile without breaking the loop.
        lock (s_gate) openers = [.. s_openers];
        foreach (var (name, open) in openers) Open(state, name, open);
        foreach (var m in s_debian)
        {
            var open = Find(m, out var why);
            if (open == IntPtr.Zero) state.Log.Error(why!);
            else Open(state, m.Name, open);
        }
    }

    static void Open(LuaState state, string name, IntPtr open)
    {
        var L = state.Handle;
        int top = lua_gettop(L);
        // The traceback handler goes in at top + 1, below the opener and its one argument, the
        // module name.
        _ = lua_rawgeti(L, RegistryIndex, state.TracebackRef);
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)open, 0);
        LuaStack.PushString(L, name);
        if (!state.EndCall(top, 1, 1))
        {
            state.Log.Error($"Lua module {name} failed to open");
            return;
        }
        // Storing nil would leave no entry in the table, so an opener that returns nil is recorded
        // as true.
        if (lua_type(L, -1) == TNil)
        {
            Pop(L, 1);
            lua_pushboolean(L, 1);
        }
        _ = lua_getfield(L, RegistryIndex, "_LOADED");
        // Swaps the two top slots, from module, _LOADED to _LOADED, module, because lua_setfield
        // takes its value from the top.
        lua_rotate(L, -2, 1);
        lua_setfield(L, -2, name);
        lua_settop(L, top);
    }

    static IntPtr Find(Module m, out string? why)
    {
        why = null;
        var path = Path.Combine(ModuleFolder, m.File);
        lock (s_gate)
        {
            // cjson and cjson.safe name the same file, so the second reuses the first one's
            // handle. Failed loads are not stored and are tried again on the next call.
            if (!s_libraries.TryGetValue(path, out var lib))
            {
                _ = LuaCore.Handle; // the modules bind to the core's global symbols
                if (!NativeLibrary.TryLoad(path, out lib))
                {
                    why = $"Lua module {m.Name} not found at {path}; install the Debian package {m.Package}";
                    return IntPtr.Zero;
                }
                s_libraries[path] = lib;
            }
            if (NativeLibrary.TryGetExport(lib, m.Symbol, out var open)) return open;
            why = $"Lua module {m.Name}: {path} has no {m.Symbol}";
            return IntPtr.Zero;
        }
    }

    static string ModuleFolder => Path.Combine("/usr/lib", RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => "x86_64-linux-gnu",
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        var a => a.ToString().ToLowerInvariant() + "-linux-gnu",
    }, "lua", "5.4");
}
