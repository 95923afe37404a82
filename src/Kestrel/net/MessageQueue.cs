namespace Kestrel;

/// <summary>
/// The process-wide queue of received messages. Network threads add a read's messages under the
/// lock in one go; the main thread takes them one at a time. What the main thread took stays first
/// in line if a handler throws, so nothing is lost or reordered. Received serial numbers are kept
/// in a bounded ring; nothing reads them yet.
/// </summary>
internal sealed class MessageQueue
{
    readonly object m_lock;
    Queue<ReceiveBatch> m_batches = new();
    volatile int m_batchCount;
    SerialRing m_sns;

    // Main thread only.
    Queue<ReceiveBatch> m_taken = new();
    ReceiveBatch? m_current;
    int m_currentIndex;

    public MessageQueue(object gate, int snLimit)
    {
        m_lock = gate;
        m_sns = new SerialRing(snLimit);
    }

    public void Add(int type, ByteBuffer buffer)
    {
        var one = new ReceiveBatch(Array.Empty<byte>(), new[] { new ReceivedMessage(type, 0, 0, 0) }, buffer);
        lock (m_lock)
        {
            m_batches.Enqueue(one);
            m_batchCount = m_batches.Count;
        }
    }

    public void AddBatch(ReceiveBatch batch)
    {
        lock (m_lock)
        {
            m_batches.Enqueue(batch);
            m_batchCount = m_batches.Count;
            m_sns.Add(batch.Messages);
        }
    }

    public void AddSn(int sn)
    {
        lock (m_lock) m_sns.Add(sn);
    }

    public int SnCount
    {
        get { lock (m_lock) return m_sns.Count; }
    }

    public int SnLimit
    {
        get { lock (m_lock) return m_sns.Limit; }
        set
        {
            lock (m_lock) m_sns = new SerialRing(value);
        }
    }

    /// <summary>The oldest message; main thread only.</summary>
    public bool TryTake(out KeyValuePair<int, ByteBuffer> message)
    {
        while (m_current == null || m_currentIndex == m_current.Messages.Length)
        {
            m_current = null;
            if (!m_taken.TryDequeue(out var next))
            {
                // An empty queue costs no lock; a miss is caught on the next call.
                if (m_batchCount == 0)
                {
                    message = default;
                    return false;
                }
                lock (m_lock)
                {
                    (m_taken, m_batches) = (m_batches, m_taken);
                    m_batchCount = 0;
                }
                if (!m_taken.TryDequeue(out next))
                {
                    message = default;
                    return false;
                }
            }
            (m_current, m_currentIndex) = (next, 0);
        }
        message = m_current.Take(m_currentIndex++);
        return true;
    }

    public void Clear()
    {
        lock (m_lock)
        {
            m_batches.Clear();
            m_batchCount = 0;
            m_sns.Clear();
        }
        m_taken.Clear();
        m_current = null;
    }
}
