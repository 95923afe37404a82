using System.Globalization;
using KeraLua;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua.Pb;

/// <summary>Lua values in and out: integers as Lua reads them or as "#"-prefixed text, and the int64 output forms.</summary>
static unsafe class PbLuaValue
{
    public static string TypeName(KeraLua.Lua lua, int index)
    {
        var t = lua.Type(index);
        return t == LuaType.None ? "no value" : lua.TypeName(t);
    }

    /// <summary>A Lua integer, a float with an integral value, a string Lua converts, or "#"/"+"/"-" runs before
    /// decimal or 0x digits. Wraps modulo 2^64.</summary>
    public static bool TryInteger(KeraLua.Lua lua, int index, out long value)
    {
        int ok;
        value = lua_tointegerx(lua.Handle, index, &ok);
        if (ok != 0) return true;
        if (lua.Type(index) != LuaType.String) return false;
        return TryParse(lua.ToBuffer(index, false), out value);
    }

    public static bool TryParse(ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        var i = 0;
        var negative = false;
        while (i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-')
            if (s[i++] == '-') negative = !negative;
        ulong v = 0;
        if (i + 1 < s.Length && s[i] == '0' && s[i + 1] is (byte)'x' or (byte)'X')
        {
            i += 2;
            if (i == s.Length) return false;
            for (; i < s.Length; i++)
            {
                var c = s[i];
                int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
                if (d < 0) return false;
                v = unchecked(v * 16 + (ulong)d);
            }
        }
        else
        {
            if (i == s.Length) return false;
            for (; i < s.Length; i++)
            {
                if (s[i] is < (byte)'0' or > (byte)'9') return false;
                v = unchecked(v * 10 + (ulong)(s[i] - '0'));
            }
        }
        value = unchecked(negative ? -(long)v : (long)v);
        return true;
    }

    /// <summary>An integer result by the int64 rule: a Lua integer, or in the string modes "#"-text for values
    /// outside [-2^31, 2^32-1] read with their signedness.</summary>
    public static void PushInteger(KeraLua.Lua lua, PbInt64 mode, long value, bool unsigned)
    {
        if (mode == PbInt64.Number || (unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue))
        {
            lua.PushInteger(value);
            return;
        }
        var negative = !unsigned && value < 0;
        var magnitude = negative ? unchecked((ulong)-value) : (ulong)value;
        var digits = mode == PbInt64.HexString ? "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture) : magnitude.ToString(CultureInfo.InvariantCulture);
        lua.PushString(negative ? "#-" + digits : "#" + digits);
    }

    /// <summary>The bytes of a Lua string, without copying: valid while the string stays on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(KeraLua.Lua lua, int index)
    {
        nuint length;
        var p = lua_tolstring(lua.Handle, index, &length);
        return new ReadOnlySpan<byte>(p, (int)length);
    }
}
