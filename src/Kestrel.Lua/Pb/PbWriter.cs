using System.Buffers.Binary;

namespace Kestrel.Lua.Pb;

/// <summary>A growing byte buffer that writes wire-format values. A length-delimited value is written in place:
/// its content goes after a one-byte length slot, widened afterwards when the content turns out longer.</summary>
sealed class PbWriter
{
    byte[] m_buffer = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => m_buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    public void Truncate(int length) => Length = length;

    Span<byte> Room(int n)
    {
        if (Length + n > m_buffer.Length) Array.Resize(ref m_buffer, Math.Max(m_buffer.Length * 2, Length + n));
        return m_buffer.AsSpan(Length, n);
    }

    public void Varint(ulong v)
    {
        var room = Room(10);
        var i = 0;
        for (; v >= 0x80; v >>= 7) room[i++] = (byte)(v | 0x80);
        room[i++] = (byte)v;
        Length += i;
    }

    public void Tag(int number, int wire) => Varint((uint)(number << 3 | wire));

    public void Fixed32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Room(bytes.Length));
        Length += bytes.Length;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Raw(bytes);
    }

    /// <summary>Starts a length-delimited value; <see cref="EndLength"/> with the result closes it.</summary>
    public int BeginLength()
    {
        Room(1);
        return Length++;
    }

    /// <summary>Closes the value; returns its content length.</summary>
    public int EndLength(int slot)
    {
        var size = Length - slot - 1;
        var width = VarintSize((ulong)size);
        if (width > 1)
        {
            Room(width - 1);
            m_buffer.AsSpan(slot + 1, size).CopyTo(m_buffer.AsSpan(slot + width));
            Length += width - 1;
        }
        var v = (ulong)size;
        var i = slot;
        for (; v >= 0x80; v >>= 7) m_buffer[i++] = (byte)(v | 0x80);
        m_buffer[i] = (byte)v;
        return size;
    }

    /// <summary>Inserts a varint at <paramref name="at"/>, moving what follows.</summary>
    public void InsertVarint(int at, ulong v)
    {
        var width = VarintSize(v);
        Room(width);
        m_buffer.AsSpan(at, Length - at).CopyTo(m_buffer.AsSpan(at + width));
        Length += width;
        for (; v >= 0x80; v >>= 7) m_buffer[at++] = (byte)(v | 0x80);
        m_buffer[at] = (byte)v;
    }

    public static int VarintSize(ulong v)
    {
        var n = 1;
        for (; v >= 0x80; v >>= 7) n++;
        return n;
    }
}
