/*
 * Each conversion takes Lua argument 1 through Integer or Number, reinterprets its bits with
 * casts, shifts or BitConverter, and returns 1 as the count of results pushed. Integer results
 * pass through Push, which applies the session's Int64 option, while decoded floats and doubles go
 * straight to PushNumber. No state is kept between calls.
 */
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>pb.conv: the integer and float conversions of the wire types, results by the int64 rule.</summary>
static class PbConv
{
    static long Integer(KeraLua.Lua lua)
    {
        // A string or number that gets past this test has the right type but no integer value, so
        // it is quoted in the error instead of its type.
        if (PbLuaValue.TryInteger(lua, 1, out var n)) return n;
        if (lua.Type(1) == LuaType.String) throw new PbException($"integer format error: '{lua.ToString(1, false)}'");
        if (lua.Type(1) == LuaType.Number) throw new PbException($"integer format error: '{lua.ToNumber(1).ToString(System.Globalization.CultureInfo.InvariantCulture)}'");
        throw PbException.Argument(1, "conv", $"number/string expected, got {PbLuaValue.TypeName(lua, 1)}");
    }

    static int Push(KeraLua.Lua lua, PbSession s, long value, bool unsigned)
    {
        PbLuaValue.PushInteger(lua, s.Options.Int64, value, unsigned);
        return 1;
    }

    /// <summary>
    /// The cast keeps the low 32 bits and sign-extends them: 4294967295 becomes -1, then goes out
    /// as an unsigned 64-bit value.
    /// </summary>
    public static int Int32(KeraLua.Lua lua, PbSession s) => Push(lua, s, (int)Integer(lua), true);

    public static int Uint32(KeraLua.Lua lua, PbSession s) => Push(lua, s, (uint)Integer(lua), true);

    public static int EncodeSint32(KeraLua.Lua lua, PbSession s)
    {
        var v = (int)Integer(lua);
        // Zigzag: -1 gives -2 ^ -1 = 1, and 1 gives 2. The uint cast stops a set top bit from
        // sign-extending into the long.
        return Push(lua, s, (uint)((v << 1) ^ (v >> 31)), true);
    }

    public static int DecodeSint32(KeraLua.Lua lua, PbSession s)
    {
        var v = (uint)Integer(lua);
        // The low bit selects the sign: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 = 2.
        return Push(lua, s, (int)(v >> 1) ^ -(int)(v & 1), false);
    }

    public static int EncodeSint64(KeraLua.Lua lua, PbSession s)
    {
        var v = Integer(lua);
        return Push(lua, s, (v << 1) ^ (v >> 63), true);
    }

    public static int DecodeSint64(KeraLua.Lua lua, PbSession s)
    {
        var v = (ulong)Integer(lua);
        return Push(lua, s, (long)(v >> 1) ^ -(long)(v & 1), false);
    }

    static double Number(KeraLua.Lua lua) =>
        lua.Type(1) == LuaType.Number ? lua.ToNumber(1)
        : throw PbException.Argument(1, "conv", $"number expected, got {PbLuaValue.TypeName(lua, 1)}");

    public static int EncodeFloat(KeraLua.Lua lua, PbSession s) => Push(lua, s, BitConverter.SingleToUInt32Bits((float)Number(lua)), true);

    public static int DecodeFloat(KeraLua.Lua lua, PbSession s)
    {
        lua.PushNumber(BitConverter.UInt32BitsToSingle((uint)Integer(lua)));
        return 1;
    }

    public static int EncodeDouble(KeraLua.Lua lua, PbSession s) => Push(lua, s, BitConverter.DoubleToInt64Bits(Number(lua)), true);

    public static int DecodeDouble(KeraLua.Lua lua, PbSession s)
    {
        lua.PushNumber(BitConverter.Int64BitsToDouble(Integer(lua)));
        return 1;
    }
}
