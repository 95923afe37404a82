namespace Kestrel.Lua.Pb;

/// <summary>Reads wire-format values at an index of a byte span, never past <c>end</c>. Each call either
/// advances the index past a whole value and returns true, or leaves it and returns false.</summary>
static class PbWire
{
    public static bool Varint(ReadOnlySpan<byte> d, ref int pos, int end, out ulong value)
    {
        value = 0;
        var p = pos;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (p >= end) return false;
            var b = d[p++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                pos = p;
                return true;
            }
        }
        return false;   // more than ten bytes
    }

    public static bool Fixed32(ReadOnlySpan<byte> d, ref int pos, int end, out uint value)
    {
        value = 0;
        if (end - pos < 4) return false;
        value = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(d[pos..]);
        pos += 4;
        return true;
    }

    public static bool Fixed64(ReadOnlySpan<byte> d, ref int pos, int end, out ulong value)
    {
        value = 0;
        if (end - pos < 8) return false;
        value = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(d[pos..]);
        pos += 8;
        return true;
    }

    /// <summary>A length-delimited value: 0 when read, 1 when its length is unreadable, 2 when it runs past the end.</summary>
    public static int Bytes(ReadOnlySpan<byte> d, ref int pos, int end, out int start, out int length)
    {
        var p = pos;
        start = length = 0;
        if (!Varint(d, ref p, end, out var n)) return 1;
        if (n > (ulong)(end - p))
        {
            start = p;
            length = (int)Math.Min(n, int.MaxValue);
            return 2;
        }
        start = p;
        length = (int)n;
        pos = p + length;
        return 0;
    }

    /// <summary>Skips the value of a field of this wire type, a group up to its matching end.</summary>
    public static bool Skip(ReadOnlySpan<byte> d, ref int pos, int end, int wire, int number, int depth = 0)
    {
        var p = pos;
        switch (wire)
        {
            case 0: if (!Varint(d, ref p, end, out _)) return false; break;
            case 1: if (end - p < 8) return false; p += 8; break;
            case 2: if (Bytes(d, ref p, end, out _, out _) != 0) return false; break;
            case 3:
                if (depth > 100) return false;
                while (true)
                {
                    if (!Varint(d, ref p, end, out var tag)) return false;
                    var w = (int)(tag & 7);
                    var n = (int)(uint)(tag >> 3);
                    if (w == 4)
                    {
                        if (n != number) return false;
                        break;
                    }
                    if (!Skip(d, ref p, end, w, n, depth + 1)) return false;
                }
                break;
            case 4: break;
            case 5: if (end - p < 4) return false; p += 4; break;
            default: return false;
        }
        pos = p;
        return true;
    }
}
