using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>
/// pb.unsafe, in a form that cannot read memory it was not given. A pointer is only ever one that touserdata
/// returned, for data the state still holds: pointers map (weak values) to their data, a string itself or a
/// buffer or slice whose bytes were copied into a string kept beside it (weak keys). Strings are never dropped
/// from weak tables, so a string handed to touserdata stays referenced by the state, which keeps its pointer valid.
/// </summary>
static unsafe class PbUnsafe
{
    const string PointersKey = "kestrel.pb.unsafe.pointers";
    const string CopiesKey = "kestrel.pb.unsafe.copies";

    /// <summary>touserdata(data) -> pointer, length; a null pointer and 0 for anything that is not data.</summary>
    public static int ToUserData(KeraLua.Lua lua, PbSession s)
    {
        var text = 1;
        if (lua.Type(1) != LuaType.String)
        {
            if (!PbData.TryGet(lua, 1, out var bytes))
            {
                lua.PushLightUserData(IntPtr.Zero);
                lua.PushInteger(0);
                return 2;
            }
            // The bytes of a buffer or slice move and change: the pointer is to a copy of them as they are now.
            PushTable(lua, CopiesKey, "k");
            lua.PushCopy(1);
            PbNative.PushBytes(lua, bytes);
            lua.PushCopy(-1);
            lua.Insert(-4);
            lua.RawSet(-3);
            lua.Pop(1);
            text = lua.GetTop();
        }
        var pointer = Text(lua, text, out var length);
        PushTable(lua, PointersKey, "v");
        lua.PushLightUserData(pointer);
        lua.PushCopy(1);
        lua.RawSet(-3);
        lua.Pop(1);
        lua.PushLightUserData(pointer);
        lua.PushInteger(length);
        return 2;
    }

    /// <summary>Pushes the data the pointer at <paramref name="arg"/> was given for, and returns its first
    /// <c>size</c> bytes (argument <paramref name="arg"/> + 1); valid while the pushed value stays on the stack.</summary>
    static ReadOnlySpan<byte> Memory(KeraLua.Lua lua, int arg, string function)
    {
        var t = lua.Type(arg);
        if (t is not (LuaType.LightUserData or LuaType.UserData) || lua.ToUserData(arg) == IntPtr.Zero)
            throw PbException.Argument(arg, function, $"userdata expected, got {PbLuaValue.TypeName(lua, arg)}");
        var pointer = lua.ToUserData(arg);
        // Read before the data is pushed above the arguments.
        if (lua.ToIntegerX(arg + 1) is not { } size)
            throw PbException.Argument(arg + 1, function, $"number expected, got {PbLuaValue.TypeName(lua, arg + 1)}");
        PushTable(lua, PointersKey, "v");
        lua.PushLightUserData(pointer);
        var owner = lua.RawGet(-2);
        lua.Remove(-2);
        if (owner == LuaType.UserData)
        {
            PushTable(lua, CopiesKey, "k");
            lua.Insert(-2);
            lua.RawGet(-2);
            lua.Remove(-2);
        }
        var length = 0;
        if (lua.Type(-1) != LuaType.String || Text(lua, -1, out length) != pointer)
            throw PbException.Argument(arg, function, "pointer not given by touserdata, or its data is gone");
        var data = new ReadOnlySpan<byte>((void*)pointer, length);
        if (size < 0 || size > data.Length)
            throw PbException.Argument(arg + 1, function, $"size {size} out of bounds (data of {data.Length} bytes)");
        return data[..(int)size];
    }

    /// <summary>load(ptr, size) -> as pb.load</summary>
    public static int Load(KeraLua.Lua lua, PbSession s)
    {
        var (ok, position) = s.Own.Load(Memory(lua, 1, "load").ToArray());
        lua.PushBoolean(ok);
        lua.PushInteger(position);
        return 2;
    }

    /// <summary>decode(type, ptr, size [, table]) -> as pb.decode</summary>
    public static int Decode(KeraLua.Lua lua, PbSession s)
    {
        var type = PbCalls.MessageArgument(lua, s, 1, "decode");
        var into = lua.Type(4) == LuaType.Table ? 4 : 0;
        new PbDecoder(lua, s, Memory(lua, 2, "decode")).Decode(type, into);
        return 1;
    }

    /// <summary>slice(ptr, size) -> a raw pb.Slice over a copy of the bytes</summary>
    public static int Slice(KeraLua.Lua lua, PbSession s)
    {
        var slice = PbSlice.Raw(Memory(lua, 1, "slice"));
        PbHandles.Push(lua, slice, PbSlice.MetaKey);
        return 1;
    }

    /// <summary>use("global" | "local") -> whether a global type database exists</summary>
    public static int Use(KeraLua.Lua lua, PbSession s)
    {
        var name = lua.Type(1) == LuaType.String ? lua.ToString(1, false) : null;
        switch (name)
        {
            case "global": s.UseGlobal = true; break;
            case "local": s.UseGlobal = false; break;
            default:
                if (lua.Type(1) is not (LuaType.String or LuaType.Number))
                    throw PbException.Argument(1, "use", $"string expected, got {PbLuaValue.TypeName(lua, 1)}");
                throw PbException.Argument(1, "use", $"invalid option '{lua.ToString(1, false)}'");
        }
        lua.PushBoolean(PbSchema.LastLoaded is not null);
        return 1;
    }

    /// <summary>The address of a string's bytes (never null, even when empty) and their count.</summary>
    static IntPtr Text(KeraLua.Lua lua, int index, out int length)
    {
        nuint n;
        var p = Native.LuaApi.lua_tolstring(lua.Handle, index, &n);
        length = (int)n;
        return (IntPtr)p;
    }

    static void PushTable(KeraLua.Lua lua, string key, string mode)
    {
        if (lua.GetField(LuaRegistry.Index, key) == LuaType.Table) return;
        lua.Pop(1);
        lua.NewTable();
        lua.NewTable();
        lua.PushString(mode);
        lua.SetField(-2, "__mode");
        lua.SetMetaTable(-2);
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, key);
    }
}
