/*
 * Lets Lua code report an error to its LuaState and fetch a script's bytes through that state's
 * Reader. Both methods are entered from native code, which no exception may reach, so each catches
 * everything and returns the result of LuaStack.Fail.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>The C functions our runtime chunk receives: its error log and the script reader.</summary>
internal static class RuntimeCallbacks
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LogError(IntPtr L)
    {
        try
        {
            LuaState.FromCallback(L).ReportScriptError(LuaStack.ToStringValue(L, 1) ?? "(no message)");
            return 0;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ReadScript(IntPtr L)
    {
        try
        {
            var state = LuaState.FromCallback(L);
            var name = LuaStack.ToStringValue(L, 1);
            // A missing name, a missing Reader and a null from ReadFile all give Lua nil; an empty
            // script is not null and is pushed.
            var code = name == null ? null : state.Reader?.ReadFile(name);
            if (code == null) lua_pushnil(L);
            else LuaStack.PushBytes(L, LuaStack.WithoutBom(code));
            return 1;
        }
        catch (Exception e) { return LuaStack.Fail(L, e); }
    }
}
