using System.Buffers.Binary;

namespace Kestrel;

/// <summary>Reads one received frame; borrowed from <see cref="DefaultNetPool"/> for one frame.</summary>
public class DefaultNetReader : IReader
{
    byte[] memStream = new byte[256];
    int m_length;
    int m_position;

    public void Reset(byte[] bytes, int length) => Reset(bytes.AsSpan(0, length));

    public void Reset(ReadOnlySpan<byte> bytes)
    {
        if (memStream.Length < bytes.Length) memStream = new byte[Math.Max(bytes.Length, memStream.Length * 2)];
        bytes.CopyTo(memStream);
        m_length = bytes.Length;
        m_position = 0;
    }

    public byte[] ReadBytesAll()
    {
        var rest = memStream.AsSpan(m_position, m_length - m_position).ToArray();
        m_position = m_length;
        return rest;
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public void close() => m_length = m_position = 0;

    ReadOnlySpan<byte> Take(int count)
    {
        if (m_length - m_position < count)
            throw new EndOfStreamException($"frame too short: {count} bytes wanted, {m_length - m_position} remain");
        var span = memStream.AsSpan(m_position, count);
        m_position += count;
        return span;
    }
}
