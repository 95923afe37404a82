using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Reads one received frame; borrowed from <see cref="DefaultNetPool"/>. It reads the given bytes
/// in place, so they must stay unchanged until the frame is read.
/// </summary>
public class DefaultNetReader : IReader
{
    byte[] memStream = Array.Empty<byte>();
    int m_end;
    int m_position;

    public void Reset(byte[] bytes, int length) => Reset(bytes, 0, length);

    public void Reset(byte[] bytes, int offset, int length)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)offset + (uint)length, (uint)bytes.Length, nameof(length));
        memStream = bytes;
        m_position = offset;
        m_end = offset + length;
    }

    public void Reset(ArraySegment<byte> frame) => Reset(frame.Array!, frame.Offset, frame.Count);

    public byte[] ReadBytesAll()
    {
        var rest = memStream.AsSpan(m_position, m_end - m_position).ToArray();
        m_position = m_end;
        return rest;
    }

    /// <summary>The unread bytes in place, without a copy; valid as long as the bytes given to Reset.</summary>
    internal ArraySegment<byte> TakeRest()
    {
        var rest = new ArraySegment<byte>(memStream, m_position, m_end - m_position);
        m_position = m_end;
        return rest;
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public void close()
    {
        memStream = Array.Empty<byte>();
        m_end = m_position = 0;
    }

    ReadOnlySpan<byte> Take(int count)
    {
        if (m_end - m_position < count)
            throw new EndOfStreamException($"frame too short: {count} bytes wanted, {m_end - m_position} remain");
        var span = memStream.AsSpan(m_position, count);
        m_position += count;
        return span;
    }
}
