namespace Kestrel;

/// <summary>Collects the messages of one read on one connection (network thread) to queue them in one go.</summary>
internal sealed class ReceiveCollector
{
    readonly ReceiveBudget m_budget;
    ReceivedMessage[]? m_items;
    int m_count;
    int m_bytes;
    byte[]? m_chunk;
    List<ByteBuffer>? m_owned;

    public ReceiveCollector(ReceiveBudget budget) => m_budget = budget;

    /// <summary>A message with a body buffer of its own.</summary>
    public void Add(int type, int serial, ByteBuffer body, MessageQueue queue)
    {
        MakeRoom(queue);
        var owned = m_owned ??= new List<ByteBuffer>();
        owned.Add(body);
        m_items![m_count++] = ReceivedMessage.Owned(type, serial, owned.Count - 1);
        m_bytes += NetFrame.HeaderSize + body.Length;
    }

    /// <summary>A message whose body stays where it is in a receive chunk that is never written again.</summary>
    public void AddInPlace(int type, int serial, byte[] chunk, int offset, int length, MessageQueue queue)
    {
        UseChunk(chunk, queue);
        MakeRoom(queue);
        m_items![m_count++] = new ReceivedMessage(type, serial, offset, length);
        m_bytes += NetFrame.HeaderSize + length;
    }

    /// <summary>Every whole frame that lies in the assembler's current read, straight into the batch.</summary>
    public void CutInPlace(FrameAssembler frames, byte[] chunk, MessageQueue queue)
    {
        UseChunk(chunk, queue);
        while (true)
        {
            MakeRoom(queue);
            m_count += frames.CutInPlace(m_items.AsSpan(m_count), out int bytes);
            m_bytes += bytes;
            if (m_count < m_items!.Length) return;
        }
    }

    void UseChunk(byte[] chunk, MessageQueue queue)
    {
        if (ReferenceEquals(m_chunk, chunk)) return;
        if (m_chunk != null) FlushTo(queue);
        m_chunk = chunk;
    }

    // A full array goes to the queue as it is, so the arrays keep one size and are all reused.
    void MakeRoom(MessageQueue queue)
    {
        if (m_items != null && m_count == m_items.Length)
        {
            var chunk = m_chunk;
            FlushTo(queue);
            m_chunk = chunk;
        }
        m_items ??= queue.SpareArray();
    }

    /// <summary>Hands the collected messages to the queue; an unused array is kept for the next read.</summary>
    public void FlushTo(MessageQueue queue)
    {
        if (m_count > 0)
        {
            // Counted before the queue holds them, so the main thread never releases more than was added.
            m_budget.Add(m_bytes);
            queue.AddBatch(new ReceiveBatch(m_items!, m_count, m_chunk, m_owned, m_budget, m_bytes));
            m_items = null;
        }
        m_count = 0;
        m_bytes = 0;
        m_chunk = null;
        m_owned = null;
    }
}
