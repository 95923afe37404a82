namespace Kestrel;

/// <summary>
/// Collects the messages of one read on one connection (network thread). Bodies are copied out of
/// the reassembly store into one block for the whole read, so a read costs two allocations however
/// many frames it holds.
/// </summary>
internal sealed class ReceiveCollector
{
    ReceivedMessage[] m_items = new ReceivedMessage[64];
    int m_count;
    byte[]? m_block;
    int m_used;
    int m_bytes;

    /// <summary>Starts collecting for a read that left <paramref name="bufferedBytes"/> to cut.</summary>
    public void Begin(int bufferedBytes)
    {
        m_bytes = bufferedBytes;
        m_count = m_used = 0;
        m_block = null;
    }

    public void Add(int type, int serial, ReadOnlySpan<byte> body)
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        if (body.Length > 0)
        {
            m_block ??= new byte[m_bytes];
            body.CopyTo(m_block.AsSpan(m_used));
        }
        m_items[m_count++] = new ReceivedMessage(type, serial, m_used, body.Length);
        m_used += body.Length;
    }

    /// <summary>Hands the messages to the queue; nothing is collected afterwards.</summary>
    public void FlushTo(MessageQueue queue)
    {
        if (m_count == 0) return;
        queue.AddBatch(new ReceiveBatch(m_block ?? Array.Empty<byte>(), m_items.AsSpan(0, m_count).ToArray()));
        m_count = 0;
        m_block = null;
    }
}
