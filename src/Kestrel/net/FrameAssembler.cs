using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Cuts a received byte stream into frames. Bytes that do not yet make a whole frame stay for the
/// next append; the store grows only by bytes actually received, and a length outside
/// <see cref="NetFrame.MinLength"/>..<see cref="MaxLength"/> is refused before anything waits for it.
/// </summary>
public sealed class FrameAssembler
{
    byte[] m_data;
    int m_start;
    int m_end;
    int m_maxLength = NetFrame.MaxLength;

    public FrameAssembler(int capacity = 16384) => m_data = new byte[capacity];

    /// <summary>The longest length field accepted.</summary>
    public int MaxLength
    {
        get => m_maxLength;
        set => m_maxLength = Math.Clamp(value, NetFrame.MinLength, NetFrame.MaxLength);
    }

    /// <summary>Bytes held that are not yet part of a taken frame.</summary>
    public int Buffered => m_end - m_start;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        int remainder = m_end - m_start;
        if (m_start > 0)
        {
            // Only the unread remainder moves; it heads the new bytes.
            if (remainder > 0) Buffer.BlockCopy(m_data, m_start, m_data, 0, remainder);
            m_start = 0;
            m_end = remainder;
        }
        int needed = remainder + bytes.Length;
        if (needed > m_data.Length)
            Array.Resize(ref m_data, Math.Max(needed, m_data.Length * 2));
        bytes.CopyTo(m_data.AsSpan(m_end));
        m_end += bytes.Length;
    }

    /// <summary>
    /// The next whole frame without its length field, valid until the next append. Two buffered bytes
    /// are not taken as a length until a third arrives. A length out of range throws <see cref="InvalidDataException"/>.
    /// </summary>
    public bool TryTake(out ReadOnlySpan<byte> frame)
    {
        frame = default;
        int available = m_end - m_start;
        if (available <= NetFrame.LengthFieldSize) return false;
        int length = BinaryPrimitives.ReadUInt16BigEndian(m_data.AsSpan(m_start));
        if (length < NetFrame.MinLength || length > m_maxLength)
            throw new InvalidDataException($"frame length {length} is outside {NetFrame.MinLength}..{m_maxLength}");
        if (available - NetFrame.LengthFieldSize < length) return false;
        frame = m_data.AsSpan(m_start + NetFrame.LengthFieldSize, length);
        m_start += NetFrame.LengthFieldSize + length;
        return true;
    }

    /// <summary>Forgets the held bytes and keeps the store.</summary>
    public void Clear() => m_start = m_end = 0;
}
