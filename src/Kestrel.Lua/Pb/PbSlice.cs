using System.Globalization;

namespace Kestrel.Lua.Pb;

/// <summary>A pb.Slice: a copy of some data read through a stack of views. Level 0 is the base (the whole
/// data); new(data, i, j) enters the view i..j at level 1, enter() the length-delimited value at the read position.</summary>
sealed class PbSlice
{
    public const string MetaKey = "pb.Slice";

    /// <summary>A view: read position, first byte and end (exclusive), 0-based in the data.</summary>
    public struct View
    {
        public int Pos, Start, End;
    }

    byte[] m_data = [];
    readonly List<View> m_saved = [];
    public View Current;

    /// <summary>A slice of pb.unsafe.slice: read as it is, never entered.</summary>
    bool m_raw;

    public static PbSlice Raw(ReadOnlySpan<byte> bytes)
    {
        var slice = new PbSlice { m_data = bytes.ToArray(), m_raw = true };
        slice.Current = new View { End = slice.m_data.Length };
        return slice;
    }

    public ReadOnlySpan<byte> Data => m_data;
    public ReadOnlySpan<byte> Unread => m_data.AsSpan(Current.Pos, Current.End - Current.Pos);

    public static PbSlice? Get(KeraLua.Lua lua, int index) => PbHandles.Get<PbSlice>(lua, index, MetaKey);

    static PbSlice Self(KeraLua.Lua lua, string function) =>
        Get(lua, 1) ?? throw PbException.Argument(1, function, $"pb.Slice expected, got {PbLuaValue.TypeName(lua, 1)}");

    /// <summary>The slice at argument 1 for a call that walks levels, which a raw slice has none of.</summary>
    static PbSlice Leveled(KeraLua.Lua lua, string function)
    {
        var slice = Self(lua, function);
        return slice.m_raw ? throw PbException.Argument(1, function, "unsupport operation for raw mode slice") : slice;
    }

    void Clear()
    {
        m_data = [];
        m_raw = false;
        m_saved.Clear();
        Current = default;
    }

    /// <summary>Takes the data at <paramref name="arg"/> with the range after it; nothing when it is absent.</summary>
    void Take(KeraLua.Lua lua, int arg, string function)
    {
        if (lua.IsNoneOrNil(arg)) return;
        var data = PbData.Argument(lua, arg, function);
        var (i, j) = Range(lua, arg + 1, function, data.Length);
        m_data = data.ToArray();
        m_saved.Add(new View { Pos = 0, Start = 0, End = m_data.Length });
        Current = new View { Pos = i, Start = i, End = j };
    }

    /// <summary>The clamped 0-based range [start, end) of arguments i, j over <paramref name="length"/> bytes.</summary>
    static (int Start, int End) Range(KeraLua.Lua lua, int arg, string function, int length)
    {
        var i = PbHex.OptInteger(lua, arg, function, 1);
        var j = PbHex.OptInteger(lua, arg + 1, function, length);
        var (start, count) = PbHex.Clamp(length, i, j);
        return (start, start + count);
    }

    public static int New(KeraLua.Lua lua, PbSession s)
    {
        var slice = new PbSlice();
        slice.Take(lua, 1, "new");
        PbHandles.Push(lua, slice, MetaKey);
        return 1;
    }

    public static int Reset(KeraLua.Lua lua, PbSession s)
    {
        var slice = Self(lua, "reset");
        slice.Clear();
        slice.Take(lua, 2, "reset");
        lua.PushCopy(1);
        return 1;
    }

    public static int Delete(KeraLua.Lua lua, PbSession s)
    {
        Self(lua, "delete").Clear();
        return 0;
    }

    /// <summary>s:level() -> the level; s:level(n) -> position, start and end (1-based) of that level's view.</summary>
    public static int Level(KeraLua.Lua lua, PbSession s)
    {
        var slice = Leveled(lua, "level");
        var level = slice.m_saved.Count;
        if (lua.IsNoneOrNil(2))
        {
            lua.PushInteger(level);
            return 1;
        }
        var n = PbHex.OptInteger(lua, 2, "level", 0);
        if (n < 0) n += level + 1;
        if (n < 0 || n > level) return 0;
        var v = n == level ? slice.Current : slice.m_saved[(int)n];
        lua.PushInteger(v.Pos + 1);
        lua.PushInteger(v.Start + 1);
        lua.PushInteger(v.End);
        return 3;
    }

    /// <summary>s:enter() enters the length-delimited value at the read position; s:enter(i, j) bytes i..j of the
    /// unread part.</summary>
    public static int Enter(KeraLua.Lua lua, PbSession s)
    {
        var slice = Leveled(lua, "enter");
        ref var v = ref slice.Current;
        View inner;
        if (lua.IsNoneOrNil(2))
        {
            var pos = v.Pos;
            if (PbWire.Bytes(slice.m_data, ref pos, v.End, out var start, out var length) != 0)
                throw PbException.Argument(1, "enter", $"bytes wireformat expected at offset {v.Pos - v.Start + 1}");
            v.Pos = pos;
            inner = new View { Pos = start, Start = start, End = start + length };
        }
        else
        {
            var (start, end) = Range(lua, 2, "enter", v.End - v.Pos);
            inner = new View { Pos = v.Pos + start, Start = v.Pos + start, End = v.Pos + end };
        }
        slice.m_saved.Add(v);
        slice.Current = inner;
        lua.PushCopy(1);
        return 1;
    }

    /// <summary>s:leave([n]) restores the view saved n levels up; leaving every level returns to the base.</summary>
    public static int Leave(KeraLua.Lua lua, PbSession s)
    {
        var slice = Leveled(lua, "leave");
        var level = slice.m_saved.Count;
        var n = PbHex.OptInteger(lua, 2, "leave", 1);
        if (n < 0) n += level + 1;
        if (n > level) throw PbException.Argument(2, "leave", $"level ({n}) exceed max level {level}");
        if (n > 0)
        {
            var target = (int)Math.Max(level - n, 0);
            slice.Current = slice.m_saved[target];
            slice.m_saved.RemoveRange(Math.Max(target, 1), level - Math.Max(target, 1));
        }
        lua.PushCopy(1);
        return 1;
    }

    /// <summary>s:unpack(fmt, ...) reads from the view, moving it on; slice.unpack(data, fmt, ...) from a copy of none.</summary>
    public static int Unpack(KeraLua.Lua lua, PbSession s)
    {
        if (Get(lua, 1) is { } slice) return PbFormat.Unpack(lua, s, slice.m_data, ref slice.Current, 2);
        var data = PbData.Argument(lua, 1, "unpack");
        var view = new View { End = data.Length };
        return PbFormat.Unpack(lua, s, data, ref view, 2);
    }

    public static int Result(KeraLua.Lua lua, PbSession s) => PbCalls.Result(lua, s);

    public static int ToHex(KeraLua.Lua lua, PbSession s) => PbCalls.ToHex(lua, s);

    public static int FromHex(KeraLua.Lua lua, PbSession s) => PbCalls.FromHex(lua, s);

    public static int ToText(KeraLua.Lua lua, PbSession s)
    {
        Self(lua, "__tostring");
        lua.PushString("pb.Slice: 0x" + lua.ToPointer(1).ToString("x", CultureInfo.InvariantCulture));
        return 1;
    }

    public static int Length(KeraLua.Lua lua, PbSession s)
    {
        lua.PushInteger(Self(lua, "__len").Unread.Length);
        return 1;
    }
}
