namespace Kestrel;

/// <summary>Collects the messages of one read on one connection (network thread) to queue them in one go.</summary>
internal sealed class ReceiveCollector
{
    ReceivedMessage[]? m_items;
    int m_count;
    byte[]? m_chunk;

    /// <summary>A message with a body buffer of its own.</summary>
    public void Add(int type, int serial, ByteBuffer body, MessageQueue queue) =>
        Put(new ReceivedMessage(type, serial, 0, 0, body), queue);

    /// <summary>A message whose body stays where it is in a receive chunk that is never written again.</summary>
    public void AddInPlace(int type, int serial, byte[] chunk, int offset, int length, MessageQueue queue)
    {
        if (!ReferenceEquals(m_chunk, chunk))
        {
            FlushTo(queue);
            m_chunk = chunk;
        }
        Put(new ReceivedMessage(type, serial, offset, length, null), queue);
    }

    void Put(in ReceivedMessage message, MessageQueue queue)
    {
        // A full array goes to the queue as it is, so the arrays keep one size and are all reused.
        if (m_items != null && m_count == m_items.Length)
        {
            var chunk = m_chunk;
            FlushTo(queue);
            m_chunk = chunk;
        }
        m_items ??= queue.SpareArray();
        m_items[m_count++] = message;
    }

    /// <summary>Hands the collected messages to the queue.</summary>
    public void FlushTo(MessageQueue queue)
    {
        if (m_items != null) queue.AddBatch(new ReceiveBatch(m_items, m_count, m_chunk));
        m_items = null;
        m_count = 0;
        m_chunk = null;
    }
}
