using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>The pb.State objects of a Lua state. The current one is kept in the registry; each is a userdata
/// holding its <see cref="PbSession"/>, whose user value is a table of the state's Lua values.</summary>
static unsafe class PbStates
{
    const string CurrentKey = "kestrel.pb.state";
    public const string MetaKey = "pb.State";

    // Slots of the user-value table.
    public const int DefaultsSlot = 1, HooksSlot = 2, EncodeHooksSlot = 3, ArraySlot = 4, MapSlot = 5;

    /// <summary>The current state, created when there is none.</summary>
    public static PbSession Current(KeraLua.Lua lua)
    {
        // A state whose handle a script freed early (calling __gc itself) is replaced like a missing one.
        if (lua.GetField(LuaRegistry.Index, CurrentKey) != LuaType.UserData || Session(lua, -1) is null)
        {
            lua.Pop(1);
            New(lua);
            lua.PushCopy(-1);
            lua.SetField((int)LuaRegistry.Index, CurrentKey);
        }
        var s = Session(lua, -1)!;
        lua.Pop(1);
        return s;
    }

    /// <summary>Pushes the current state's userdata (creating it when there is none).</summary>
    public static void PushCurrent(KeraLua.Lua lua)
    {
        Current(lua);
        lua.GetField(LuaRegistry.Index, CurrentKey);
    }

    /// <summary>Makes the value at <paramref name="index"/> (a pb.State, or nil to detach) current.</summary>
    public static void SetCurrent(KeraLua.Lua lua, int index)
    {
        lua.PushCopy(index);
        lua.SetField((int)LuaRegistry.Index, CurrentKey);
        PbEpoch.Bump();
    }

    public static PbSession? Session(KeraLua.Lua lua, int index) => PbHandles.Get<PbSession>(lua, index, MetaKey);

    /// <summary>Pushes slot <paramref name="slot"/> of the current state's value table.</summary>
    public static LuaType PushSlot(KeraLua.Lua lua, int slot)
    {
        PushCurrent(lua);
        lua.GetIndexedUserValue(-1, 1);
        var t = lua.RawGetInteger(-1, slot);
        lua.Remove(-2);
        lua.Remove(-2);
        return t;
    }

    /// <summary>Replaces slot <paramref name="slot"/> with the value on top, which is popped.</summary>
    public static void SetSlot(KeraLua.Lua lua, int slot)
    {
        PushCurrent(lua);
        lua.GetIndexedUserValue(-1, 1);
        lua.PushCopy(-3);
        lua.RawSetInteger(-2, slot);
        lua.Pop(3);
    }

    /// <summary>Drops the defaults tables and hooks of the current state.</summary>
    public static void ClearValues(KeraLua.Lua lua)
    {
        foreach (var slot in (ReadOnlySpan<int>)[DefaultsSlot, HooksSlot, EncodeHooksSlot])
        {
            lua.NewTable();
            SetSlot(lua, slot);
        }
    }

    static void New(KeraLua.Lua lua)
    {
        PushMeta(lua);
        lua.Pop(1);
        PbHandles.Push(lua, new PbSession(), MetaKey, 1);
        PbEpoch.Bump();
        lua.CreateTable(5, 0);
        for (var slot = 1; slot <= 3; slot++)
        {
            lua.NewTable();
            lua.RawSetInteger(-2, slot);
        }
        lua.SetIndexedUserValue(-2, 1);
    }

    static void PushMeta(KeraLua.Lua lua)
    {
        if (lua.GetField(LuaRegistry.Index, MetaKey) == LuaType.Table) return;
        lua.Pop(1);
        lua.NewTable();
        PbNative.PushClosure(lua, PbHandles.Collector, 0);
        lua.SetField(-2, "__gc");
        lua.PushCopy(-1);
        lua.SetField(-2, "__index");
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, MetaKey);
    }

    /// <summary>Gives the metatable its setdefault method, pb.state itself.</summary>
    public static void SetMethod(KeraLua.Lua lua, int function)
    {
        PushMeta(lua);
        lua.PushCopy(function);
        lua.SetField(-2, "setdefault");
        lua.Pop(1);
    }
}
