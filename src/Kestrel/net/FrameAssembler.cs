using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Cuts a received byte stream into frames. Frames are cut in place from a caller's read buffer;
/// only a frame that straddles reads is put together in the store, from the bytes it needs. The
/// store grows only by bytes actually received, and a length outside
/// <see cref="NetFrame.MinLength"/>..<see cref="MaxLength"/> is refused before anything waits for it.
/// </summary>
public sealed class FrameAssembler
{
    byte[] m_store;
    int m_start;
    int m_end;
    byte[]? m_read;
    int m_readAt;
    int m_readEnd;
    int m_maxLength = NetFrame.MaxLength;

    public FrameAssembler(int capacity = 1024) => m_store = new byte[capacity];

    /// <summary>The longest length field accepted.</summary>
    public int MaxLength
    {
        get => m_maxLength;
        set => m_maxLength = Math.Clamp(value, NetFrame.MinLength, NetFrame.MaxLength);
    }

    /// <summary>Bytes held that are not yet part of a taken frame.</summary>
    public int Buffered => m_end - m_start + (m_readEnd - m_readAt);

    /// <summary>Copies the bytes in.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        Keep();
        Reserve(bytes.Length);
        bytes.CopyTo(m_store.AsSpan(m_end));
        m_end += bytes.Length;
    }

    /// <summary>
    /// Cuts frames straight from <paramref name="read"/>, which must stay unchanged while frames taken
    /// from it are in use; what is left when <see cref="TryTake"/> gives false is copied to the store.
    /// </summary>
    public void Append(byte[] read, int count) => Append(read, 0, count);

    /// <summary>The same for the <paramref name="count"/> bytes at <paramref name="offset"/>.</summary>
    public void Append(byte[] read, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)offset + (uint)count, (uint)read.Length, nameof(count));
        Keep();
        m_read = read;
        m_readAt = offset;
        m_readEnd = offset + count;
    }

    /// <summary>
    /// The next whole frame without its length field: a part of the read buffer, or of the store
    /// (valid until the next call). Two buffered bytes are not taken as a length until a third
    /// arrives. A length out of range throws <see cref="InvalidDataException"/>.
    /// </summary>
    public bool TryTake(out ArraySegment<byte> frame)
    {
        frame = default;
        if (m_end > m_start)
        {
            if (!Fill(NetFrame.LengthFieldSize + 1)) return Keep();
            int length = CheckedLength(m_store, m_start);
            if (!Fill(NetFrame.LengthFieldSize + length)) return Keep();
            frame = new ArraySegment<byte>(m_store, m_start + NetFrame.LengthFieldSize, length);
            m_start += NetFrame.LengthFieldSize + length;
            if (m_start == m_end) m_start = m_end = 0;
            return true;
        }
        int available = m_readEnd - m_readAt;
        if (available <= NetFrame.LengthFieldSize) return Keep();
        int inPlace = CheckedLength(m_read!, m_readAt);
        if (available - NetFrame.LengthFieldSize < inPlace) return Keep();
        frame = new ArraySegment<byte>(m_read!, m_readAt + NetFrame.LengthFieldSize, inPlace);
        m_readAt += NetFrame.LengthFieldSize + inPlace;
        return true;
    }

    /// <summary>
    /// Cuts whole frames from the read into <paramref name="into"/> as type, serial number and where
    /// the body lies in the read's array; nothing when the store holds bytes. It stops at a frame the
    /// read does not hold whole, or at a length out of range, which the next <see cref="TryTake"/> refuses.
    /// <paramref name="bytes"/> is what the cut frames took of the read, length fields included.
    /// </summary>
    internal int CutInPlace(Span<ReceivedMessage> into, out int bytes)
    {
        bytes = 0;
        var read = m_read;
        if (read == null || m_end > m_start) return 0;
        int at = m_readAt, end = m_readEnd, max = m_maxLength, n = 0;
        while (n < into.Length && end - at > NetFrame.LengthFieldSize)
        {
            var head = read.AsSpan(at);
            int length = BinaryPrimitives.ReadUInt16BigEndian(head);
            if (length < NetFrame.MinLength || length > max || end - at - NetFrame.LengthFieldSize < length) break;
            into[n++] = new ReceivedMessage(BinaryPrimitives.ReadUInt16BigEndian(head[2..]), BinaryPrimitives.ReadInt32BigEndian(head[4..]),
                at + NetFrame.HeaderSize, length - NetFrame.MinLength);
            at += NetFrame.LengthFieldSize + length;
        }
        bytes = at - m_readAt;
        m_readAt = at;
        return n;
    }

    int CheckedLength(byte[] bytes, int at)
    {
        int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
        if (length < NetFrame.MinLength || length > m_maxLength)
            throw new InvalidDataException($"frame length {length} is outside {NetFrame.MinLength}..{m_maxLength}");
        return length;
    }

    // Moves bytes of the read into the store until it holds `needed` bytes of the frame it heads.
    bool Fill(int needed)
    {
        int have = m_end - m_start;
        if (have >= needed) return true;
        int take = Math.Min(needed - have, m_readEnd - m_readAt);
        if (take > 0)
        {
            Reserve(take);
            Buffer.BlockCopy(m_read!, m_readAt, m_store, m_end, take);
            m_end += take;
            m_readAt += take;
        }
        return have + take >= needed;
    }

    // Copies what is left of the read into the store, before the caller reuses its buffer.
    bool Keep()
    {
        if (m_read != null)
        {
            int rest = m_readEnd - m_readAt;
            if (rest > 0)
            {
                Reserve(rest);
                Buffer.BlockCopy(m_read, m_readAt, m_store, m_end, rest);
                m_end += rest;
            }
            m_read = null;
            m_readAt = m_readEnd = 0;
        }
        return false;
    }

    void Reserve(int count)
    {
        int held = m_end - m_start;
        if (m_start > 0 && m_end + count > m_store.Length)
        {
            Buffer.BlockCopy(m_store, m_start, m_store, 0, held);
            m_start = 0;
            m_end = held;
        }
        if (m_end + count > m_store.Length)
            Array.Resize(ref m_store, Math.Max(m_end + count, m_store.Length * 2));
    }

    /// <summary>Forgets the held bytes and keeps the store.</summary>
    public void Clear()
    {
        m_start = m_end = 0;
        m_read = null;
        m_readAt = m_readEnd = 0;
    }
}
