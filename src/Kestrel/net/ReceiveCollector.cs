namespace Kestrel;

/// <summary>
/// Collects the messages of one read on one connection (network thread). Bodies cut in place from
/// the read buffer stay there: the buffer itself goes to the queue, and the connection reads into
/// a fresh one. A body put together across reads is copied out on its own.
/// </summary>
internal sealed class ReceiveCollector
{
    ReceivedMessage[] m_items = new ReceivedMessage[64];
    int m_count;
    byte[]? m_read;

    /// <summary>True once a message refers to the read buffer, which must then not be reused.</summary>
    public bool TookReadBuffer { get; private set; }

    public void Begin(byte[] readBuffer)
    {
        m_read = readBuffer;
        m_count = 0;
        TookReadBuffer = false;
    }

    public void Add(int type, int serial, ArraySegment<byte> body, MessageQueue queue)
    {
        if (!ReferenceEquals(body.Array, m_read) && body.Count > 0)
        {
            FlushTo(queue);
            queue.Add(type, serial, new ByteBuffer(body.AsSpan().ToArray()));
            return;
        }
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[m_count++] = new ReceivedMessage(type, serial, body.Count > 0 ? body.Offset : 0, body.Count);
        TookReadBuffer |= body.Count > 0;
    }

    /// <summary>Hands the collected messages to the queue.</summary>
    public void FlushTo(MessageQueue queue)
    {
        if (m_count == 0) return;
        var block = TookReadBuffer ? m_read! : Array.Empty<byte>();
        queue.AddBatch(new ReceiveBatch(block, m_items.AsSpan(0, m_count).ToArray()));
        m_count = 0;
    }
}
