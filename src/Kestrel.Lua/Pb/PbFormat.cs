/*
 * Converts between Lua arguments and raw wire values under a format string that is read one byte
 * at a time. Pack appends to a writer and keeps a stack of open length prefixes for parentheses.
 * Unpack reads from a view, moves its position and pushes one Lua value per reading character. In
 * both, arg starts just after the format and moves on only for characters that take an argument.
 * The helpers at the end convert one argument each or throw the error that describes it.
 */
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>The pack and unpack formats of pb.buffer and pb.slice: one character per wire value.</summary>
static class PbFormat
{
    /// <summary>
    /// Sizes the stack buffer in Pack, so the level check there also keeps writes inside it: 100
    /// groups may be open and the next '(' throws.
    /// </summary>
    const int MaxLevel = 100;

    /// <summary>Appends the values after the format at <paramref name="fmtArg"/> to <paramref name="w"/>.</summary>
    public static void Pack(KeraLua.Lua lua, PbSession s, PbWriter w, int fmtArg)
    {
        // Nothing is rolled back on failure: values appended before a bad character or argument
        // stay in the writer.
        var fmt = StringFormat(lua, fmtArg, "pack");
        var arg = fmtArg + 1;
        // Holds the slots of the groups still open, with the innermost one last, so ')' closes the
        // most recent '('.
        Span<int> open = stackalloc int[MaxLevel];
        var level = 0;
        foreach (var c in fmt)
        {
            switch ((char)c)
            {
                case '(':
                    if (level == MaxLevel) throw PbException.Argument(1, "pack", "format level overflow");
                    // The length is filled in by the matching ')': "(vv)" with 1 and 2 writes the
                    // length 2 and then the bytes 01 02.
                    open[level++] = w.BeginLength();
                    continue;
                case ')':
                    if (level == 0) throw PbException.Argument(1, "pack", "unexpected ')' in format");
                    w.EndLength(open[--level]);
                    continue;
                case '#':
                    // Puts a length in front of bytes already written. The offset counts from 0 at
                    // the writer's start: with 5 bytes written, offset 2 inserts the varint 3
                    // before the last three bytes. An offset equal to the length inserts 0.
                    var off = RawInteger(lua, arg++);
                    if (off < 0 || off > w.Length) throw new PbException("encode bytes failed");
                    w.InsertVarint((int)off, (ulong)(w.Length - off));
                    continue;
                case 'v': w.Varint((ulong)RawInteger(lua, arg++)); continue;
                // The cast keeps the low 32 bits, so -1 and 4294967295 write the same four bytes.
                case 'd': w.Fixed32((uint)RawInteger(lua, arg++)); continue;
                case 'q': w.Fixed64((ulong)RawInteger(lua, arg++)); continue;
                case 's': w.Bytes(Data(lua, arg++)); continue;
                // Writes the bytes alone, whereas 's' puts their length first.
                case 'c': w.Raw(Data(lua, arg++)); continue;
                case 'b': w.Varint(lua.ToBoolean(arg++) ? 1UL : 0); continue;
                case 'f': w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(lua, arg++, "float"))); continue;
                case 'F': w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(lua, arg++, "double"))); continue;
                // Cut to 32 bits and sign-extended, so a negative int32 takes ten bytes, as on the
                // protobuf wire.
                case 'i': w.Varint((ulong)(long)(int)Typed(lua, arg++, "int32")); continue;
                case 'j':
                    // Zigzag keeps small negative numbers short: -3 gives (-6) ^ (-1) = 5, a
                    // single byte.
                    var s32 = (int)Typed(lua, arg++, "sint32");
                    w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                    continue;
                case 'J':
                    var s64 = Typed(lua, arg++, "sint64");
                    w.Varint((ulong)((s64 << 1) ^ (s64 >> 63)));
                    continue;
                case 'u': w.Varint((uint)Typed(lua, arg++, "uint32")); continue;
                case 'U': w.Varint((ulong)Typed(lua, arg++, "uint64")); continue;
                case 'I': w.Varint((ulong)Typed(lua, arg++, "int64")); continue;
                case 'x': w.Fixed32((uint)Typed(lua, arg++, "fixed32")); continue;
                case 'y': w.Fixed32((uint)Typed(lua, arg++, "sfixed32")); continue;
                case 'X': w.Fixed64((ulong)Typed(lua, arg++, "fixed64")); continue;
                case 'Y': w.Fixed64((ulong)Typed(lua, arg++, "sfixed64")); continue;
                case 't':
                    // Writes the same bytes as 's'; only the error for a wrong argument differs.
                    if (!PbData.TryGet(lua, arg, out var text))
                        throw PbException.Argument(arg, "pack", $"string expected for type 'string', got {PbLuaValue.TypeName(lua, arg)}");
                    arg++;
                    w.Bytes(text);
                    continue;
                // Rejected when packing, although Unpack reads 'S' as length-prefixed bytes.
                case 'S': throw PbException.Argument(arg, "pack", "unknown type message");
                case 'g': throw PbException.Argument(arg, "pack", "unknown type group");
                default: throw PbException.Argument(1, "pack", $"invalid formater: '{(char)c}'");
            }
        }
        // A group left open has a length that was never filled in, so the output would not be
        // readable.
        if (level != 0) throw PbException.Argument(2, "pack", "unmatch '(' in format");
    }

    /// <summary>Pushes the values the format at <paramref name="fmtArg"/> reads from the view, moving it on;
    /// returns their count. A value past the end of the view is one nil, and reading stops there.</summary>
    public static int Unpack(KeraLua.Lua lua, PbSession s, ReadOnlySpan<byte> d, ref PbSlice.View v, int fmtArg)
    {
        var fmt = StringFormat(lua, fmtArg, "unpack");
        // Each character pushes at most one value, so this one check covers the whole loop.
        if (!lua.CheckStack(fmt.Length + 20)) throw new PbException("format too long");
        var mode = s.Options.Int64;
        var arg = fmtArg + 1;
        var count = 0;
        foreach (var c in fmt)
        {
            switch ((char)c)
            {
                // The three position characters continue the loop before the end check, so they
                // also work when the view is used up. '@' pushes the position counted from 1 at
                // the view's start.
                case '@':
                    lua.PushInteger(v.Pos - v.Start + 1);
                    count++;
                    continue;
                case '*':
                    var to = Extra(lua, arg++);
                    long n = v.End - v.Start;
                    // Negative positions count from the end: in a view of 10 bytes, -1 becomes 10,
                    // the last byte. The clamp allows n + 1, which is the end itself, and turns 0
                    // into 1.
                    if (to < 0) to += n + 1;
                    v.Pos = v.Start + (int)Math.Clamp(to, 1, n + 1) - 1;
                    continue;
                case '+':
                    var by = Extra(lua, arg++);
                    // Relative move, forward or back; a step too long stops at the view's edge
                    // instead of failing.
                    v.Pos = (int)Math.Clamp(v.Pos + by, v.Start, v.End);
                    continue;
            }
            // Tested before the end check, so a bad character is an error even with no data left.
            if (!"vdqscbfFijJuUIxyXYtSg".Contains((char)c, StringComparison.Ordinal)) throw PbException.Argument(1, "unpack", $"invalid formater: '{(char)c}'");
            if (v.Pos >= v.End)
            {
                // The rest of the format is neither read nor checked, and the nil is included in
                // the returned count.
                lua.PushNil();
                return count + 1;
            }
            // Taken before the read, since the readers move Pos; error messages give the place
            // where the value starts, counted from 1.
            var at = v.Pos - v.Start + 1;
            ulong u;
            switch ((char)c)
            {
                case 'v' or 'b' or 'i' or 'j' or 'J' or 'u' or 'U' or 'I':
                    if (!PbWire.Varint(d, ref v.Pos, v.End, out u)) throw new PbException($"invalid varint value at offset {at}");
                    switch ((char)c)
                    {
                        // The last argument is true for unsigned formats and false for signed
                        // ones, here and in the 64-bit fixed formats below.
                        case 'v' or 'U': PbLuaValue.PushInteger(lua, mode, (long)u, true); break;
                        case 'b': lua.PushBoolean(u != 0); break;
                        // Only the low 32 bits count, so the ten-byte form of -1 reads back as -1.
                        case 'i': lua.PushInteger((int)(uint)u); break;
                        // Undoes zigzag: the low bit becomes a mask of 0 or -1, so 3 gives 1 ^ -1
                        // = -2. Shifting as unsigned keeps a large value from turning negative
                        // first.
                        case 'j': lua.PushInteger((int)((uint)u >> 1) ^ -(int)((uint)u & 1)); break;
                        case 'J': PbLuaValue.PushInteger(lua, mode, (long)(u >> 1) ^ -(long)(u & 1), false); break;
                        case 'u': lua.PushInteger((uint)u); break;
                        default: PbLuaValue.PushInteger(lua, mode, (long)u, false); break;
                    }
                    break;
                case 'd' or 'x' or 'y' or 'f':
                    if (!PbWire.Fixed32(d, ref v.Pos, v.End, out var u32)) throw new PbException($"invalid fixed32 value at offset {at}");
                    // The same four bytes FF FF FF FF read as -1 with 'y' but as 4294967295 with
                    // 'd' and 'x'.
                    if (c == 'f') lua.PushNumber(BitConverter.UInt32BitsToSingle(u32));
                    else if (c == 'y') lua.PushInteger((int)u32);
                    else lua.PushInteger(u32);
                    break;
                case 'q' or 'X' or 'Y' or 'F':
                    if (!PbWire.Fixed64(d, ref v.Pos, v.End, out u)) throw new PbException($"invalid fixed64 value at offset {at}");
                    if (c == 'F') lua.PushNumber(BitConverter.UInt64BitsToDouble(u));
                    else PbLuaValue.PushInteger(lua, mode, (long)u, c != 'Y');
                    break;
                case 's' or 't' or 'S':
                    // Reads with a copy of the position, so a failed read leaves the view where
                    // the value began.
                    var pos = v.Pos;
                    var result = PbWire.Bytes(d, ref pos, v.End, out var start, out var length);
                    if (result != 0 && c == 's') throw new PbException($"invalid bytes value at offset {at}");
                    if (result == 1) throw new PbException($"invalid bytes length: 0 (at offset {at})");
                    if (result == 2) throw new PbException($"unfinished bytes (len {length} at offset {start - v.Start + 1})");
                    v.Pos = pos;
                    PbNative.PushBytes(lua, d.Slice(start, length));
                    break;
                case 'c':
                    // The length comes from an argument, not from the data. It is compared as a
                    // long before being cast to int. A length of 0 gives an empty string, except
                    // at the end of the view, where the earlier check has already returned nil.
                    var want = Extra(lua, arg++);
                    if (want < 0 || want > v.End - v.Pos) throw new PbException($"invalid sub string at offset {at}");
                    PbNative.PushBytes(lua, d.Slice(v.Pos, (int)want));
                    v.Pos += (int)want;
                    break;
                // Only 'g' arrives here; the other accepted characters have a case above.
                default:
                    throw new PbException("unknown type group (10)");
            }
            count++;
        }
        return count;
    }

    static ReadOnlySpan<byte> StringFormat(KeraLua.Lua lua, int arg, string function) =>
        lua.Type(arg) == LuaType.String ? PbLuaValue.Bytes(lua, arg)
        : throw PbException.Argument(arg, function, $"string expected, got {PbLuaValue.TypeName(lua, arg)}");

    /// <summary>An integer argument of v, d, q and #: any integer input, else an error naming what was wrong.</summary>
    static long RawInteger(KeraLua.Lua lua, int arg)
    {
        // A string or number that is no integer, such as 1.5, is quoted in the error; for another
        // type the error names the type.
        if (PbLuaValue.TryInteger(lua, arg, out var n)) return n;
        if (lua.Type(arg) is LuaType.String or LuaType.Number) throw new PbException($"integer format error: '{lua.ToString(arg, false)}'");
        throw PbException.Argument(arg, "pack", $"number/string expected, got {PbLuaValue.TypeName(lua, arg)}");
    }

    static long Typed(KeraLua.Lua lua, int arg, string type) =>
        PbLuaValue.TryInteger(lua, arg, out var n) ? n
        : throw PbException.Argument(arg, "pack", $"number/'#number' expected for type '{type}', got {PbLuaValue.TypeName(lua, arg)}");

    static double Number(KeraLua.Lua lua, int arg, string type) =>
        lua.Type(arg) is LuaType.Number or LuaType.String && lua.ToNumberX(arg) is { } n ? n
        : throw PbException.Argument(arg, "pack", $"number/'#number' expected for type '{type}', got {PbLuaValue.TypeName(lua, arg)}");

    static ReadOnlySpan<byte> Data(KeraLua.Lua lua, int arg) =>
        PbData.TryGet(lua, arg, out var bytes) ? bytes
        : throw PbException.Argument(arg, "pack", $"string/buffer/slice expected, got {PbLuaValue.TypeName(lua, arg)}");

    /// <summary>
    /// A missing or unusable argument is reported against argument 1, the format that asked for it.
    /// </summary>
    static long Extra(KeraLua.Lua lua, int arg) =>
        PbLuaValue.TryInteger(lua, arg, out var n) ? n : throw PbException.Argument(1, "unpack", "format argument exceed");
}
