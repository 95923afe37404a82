using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Cuts a received byte stream into frames. Bytes that do not yet make a whole frame stay for the
/// next append; the store grows only by bytes actually received, and a length outside
/// <see cref="NetFrame.MinLength"/>..<see cref="MaxLength"/> is refused before anything waits for it.
/// </summary>
public sealed class FrameAssembler
{
    byte[] m_store;
    // The bytes being cut: the store, or a caller's read buffer while nothing was left over.
    byte[] m_src;
    int m_start;
    int m_end;
    int m_maxLength = NetFrame.MaxLength;

    public FrameAssembler(int capacity = 16384) => m_src = m_store = new byte[capacity];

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
        Keep();
        int remainder = m_end - m_start;
        if (m_start > 0)
        {
            // Only the unread remainder moves; it heads the new bytes.
            if (remainder > 0) Buffer.BlockCopy(m_store, m_start, m_store, 0, remainder);
            m_start = 0;
            m_end = remainder;
        }
        int needed = remainder + bytes.Length;
        if (needed > m_store.Length)
            Array.Resize(ref m_store, Math.Max(needed, m_store.Length * 2));
        m_src = m_store;
        bytes.CopyTo(m_store.AsSpan(m_end));
        m_end += bytes.Length;
    }

    /// <summary>
    /// Like <see cref="Append(ReadOnlySpan{byte})"/>, but when nothing is left over the frames are cut
    /// straight from <paramref name="read"/>, which must stay unchanged until <see cref="TryTake"/> gives false.
    /// </summary>
    public void Append(byte[] read, int count)
    {
        if (m_end > m_start || !ReferenceEquals(m_src, m_store))
        {
            Append(read.AsSpan(0, count));
            return;
        }
        m_src = read;
        m_start = 0;
        m_end = count;
    }

    /// <summary>
    /// The next whole frame without its length field, valid until the next append. Two buffered bytes
    /// are not taken as a length until a third arrives. A length out of range throws <see cref="InvalidDataException"/>.
    /// </summary>
    public bool TryTake(out ArraySegment<byte> frame)
    {
        frame = default;
        int available = m_end - m_start;
        if (available <= NetFrame.LengthFieldSize)
        {
            Keep();
            return false;
        }
        int length = BinaryPrimitives.ReadUInt16BigEndian(m_src.AsSpan(m_start));
        if (length < NetFrame.MinLength || length > m_maxLength)
            throw new InvalidDataException($"frame length {length} is outside {NetFrame.MinLength}..{m_maxLength}");
        if (available - NetFrame.LengthFieldSize < length)
        {
            Keep();
            return false;
        }
        frame = new ArraySegment<byte>(m_src, m_start + NetFrame.LengthFieldSize, length);
        m_start += NetFrame.LengthFieldSize + length;
        return true;
    }

    // Moves what is left of a caller's read buffer into the store before that buffer is reused.
    void Keep()
    {
        if (ReferenceEquals(m_src, m_store)) return;
        int remainder = m_end - m_start;
        if (remainder > m_store.Length) Array.Resize(ref m_store, Math.Max(remainder, m_store.Length * 2));
        Buffer.BlockCopy(m_src, m_start, m_store, 0, remainder);
        m_src = m_store;
        m_start = 0;
        m_end = remainder;
    }

    /// <summary>Forgets the held bytes and keeps the store.</summary>
    public void Clear()
    {
        m_src = m_store;
        m_start = m_end = 0;
    }
}
