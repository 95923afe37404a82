/*
 * Compiles a one-line Lua function on first use, keeps it in the registry for later calls, and
 * runs it with PCall to do the look-up.
 */
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>t[k] with metamethods, run protected: an __index that fails raises a <see cref="PbException"/>.</summary>
static class PbIndex
{
    const string Key = "kestrel.pb.index";

    public static void Get(KeraLua.Lua lua, int table, ReadOnlySpan<byte> key)
    {
        if (lua.GetField(LuaRegistry.Index, Key) != LuaType.Function)
        {
            lua.Pop(1);
            lua.LoadString("local t, k = ... return t[k]", "=pb");
            lua.PushCopy(-1);
            lua.SetField((int)LuaRegistry.Index, Key);
        }
        // The function is already on the stack, so a table index relative to the top would now
        // miss its value: pass an absolute one.
        lua.PushCopy(table);
        PbNative.PushBytes(lua, key);
        if (lua.PCall(2, 1, 0) == LuaStatus.OK) return;
        var message = lua.ToString(-1, false);
        lua.Pop(1);
        throw new PbException(message);
    }
}
