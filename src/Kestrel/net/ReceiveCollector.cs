namespace Kestrel;

/// <summary>Collects the messages of one read on one connection (network thread) to queue them in one go.</summary>
internal sealed class ReceiveCollector
{
    ReceivedMessage[]? m_items;
    int m_count;

    public void Add(int type, int serial, ByteBuffer body, MessageQueue queue)
    {
        // A full array goes to the queue as it is, so the arrays keep one size and are all reused.
        if (m_items != null && m_count == m_items.Length) FlushTo(queue);
        m_items ??= queue.SpareArray();
        m_items[m_count++] = new ReceivedMessage(type, serial, body);
    }

    /// <summary>Hands the collected messages to the queue.</summary>
    public void FlushTo(MessageQueue queue)
    {
        if (m_items == null) return;
        queue.AddBatch(new ReceiveBatch(m_items, m_count));
        m_items = null;
        m_count = 0;
    }
}
