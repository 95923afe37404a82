using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>Decode and encode hooks: Lua functions per type, called protected so their errors come back as
/// <see cref="PbException"/>s instead of unwinding through .NET.</summary>
static class PbHooks
{
    /// <summary>Replaces the value on top of the stack by the hook's non-nil result.</summary>
    public static void Apply(KeraLua.Lua lua, PbType type, int slot)
    {
        PbStates.PushSlot(lua, slot);
        lua.PushString(type.FullName);
        if (lua.RawGet(-2) != LuaType.Function)
        {
            lua.Pop(2);
            return;
        }
        lua.Remove(-2);
        lua.PushCopy(-2);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            var message = lua.ToString(-1, false) ?? "error in hook";
            lua.Pop(1);
            throw new PbException(message);
        }
        if (lua.Type(-1) == LuaType.Nil) lua.Pop(1);
        else lua.Replace(-2);
    }
}
