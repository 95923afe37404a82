using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Compiling without running: what a packer asks of the core that will later run the scripts.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Compiles a chunk of source as <see cref="DoFile"/> would load it (a leading BOM dropped, text only), runs
    /// nothing and logs nothing: null when it compiles, otherwise Lua's message ("name:line: what").
    /// </summary>
    public string? CompileError(byte[] code, string chunkName)
    {
        if (!Usable(chunkName)) return "the Lua state is closed";
        var L = _L;
        int top = lua_gettop(L);
        var text = LuaStack.WithoutBom(code);
        int status;
        fixed (byte* p = text) status = luaL_loadbufferx(L, p, (nuint)text.Length, chunkName, "t");
        string? error = status == 0 ? null
            : lua_type(L, -1) == TString ? LuaStack.ToStringValue(L, -1) : "(the error is not a string)";
        lua_settop(L, top);
        return error;
    }
}
