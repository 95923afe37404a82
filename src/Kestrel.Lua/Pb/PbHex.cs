/*
 * Range reads a data argument and two optional 1-based bounds, cuts the bytes with Slice and
 * Clamp, and hands them to a Body such as ToHex or FromHex, which must push exactly one value.
 */
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>tohex, fromhex and result: functions of a byte range of a data argument.</summary>
static class PbHex
{
    /// <summary>Clamps the 1-based inclusive range i..j (negative counting from the end) to a slice of the data.</summary>
    public static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, long i, long j)
    {
        var (start, count) = Clamp(data.Length, i, j);
        return data.Slice(start, count);
    }

    /// <summary>The 0-based start and the count of the range i..j over <paramref name="n"/> bytes.</summary>
    public static (int Start, int Count) Clamp(long n, long i, long j)
    {
        // With n = 5, i = -2 and j = -1 become 4 and 5 and give (3, 2); an i before the start,
        // such as -9, becomes 0 here and 1 below.
        if (i < 0) i = Math.Max(n + i + 1, 0);
        if (j < 0) j = Math.Max(n + j + 1, 0);
        i = Math.Max(i, 1);
        j = Math.Min(j, n);
        // An empty range starts at 0, so slicing stays in bounds even when i lies past the end.
        return i > j ? (0, 0) : ((int)i - 1, (int)(j - i + 1));
    }

    public delegate void Body(KeraLua.Lua lua, ReadOnlySpan<byte> bytes);

    public static int Range(KeraLua.Lua lua, string function, Body body)
    {
        var data = PbData.Argument(lua, 1, function);
        var i = OptInteger(lua, 2, function, 1);
        var j = OptInteger(lua, 3, function, data.Length);
        body(lua, Slice(data, i, j));
        return 1;
    }

    public static long OptInteger(KeraLua.Lua lua, int arg, string function, long fallback)
    {
        if (lua.IsNoneOrNil(arg)) return fallback;
        return lua.ToIntegerX(arg) ?? throw PbException.Argument(arg, function, $"number expected, got {PbLuaValue.TypeName(lua, arg)}");
    }

    public static void ToHex(KeraLua.Lua lua, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) { lua.PushString(""); return; }
        // Two digits per byte and a space between bytes: 3 bytes take 8. Empty input has returned
        // by now, as its length would come out as -1.
        var text = new byte[bytes.Length * 3 - 1];
        for (var k = 0; k < bytes.Length; k++)
        {
            if (k > 0) text[k * 3 - 1] = (byte)' ';
            text[k * 3] = (byte)"0123456789ABCDEF"[bytes[k] >> 4];
            text[k * 3 + 1] = (byte)"0123456789ABCDEF"[bytes[k] & 15];
        }
        PbNative.PushBytes(lua, text);
    }

    public static void FromHex(KeraLua.Lua lua, ReadOnlySpan<byte> text)
    {
        var bytes = new List<byte>(text.Length / 2);
        // The pending first digit of a pair, or -1. Other characters are skipped even inside a
        // pair, and an odd last digit is dropped: "4 1 7" gives the single byte 0x41.
        var high = -1;
        foreach (var c in text)
        {
            int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0) continue;
            if (high < 0) high = d;
            else
            {
                bytes.Add((byte)(high << 4 | d));
                high = -1;
            }
        }
        PbNative.PushBytes(lua, bytes.ToArray());
    }
}
