using System.Collections.Concurrent;

namespace Kestrel;

/// <summary>
/// The process-wide queue of received messages. Network threads add a read's messages in one go,
/// without a lock the main thread could hold them up on; the main thread takes them one at a time.
/// What the main thread took stays first in line if a handler throws, so nothing is lost or
/// reordered. Received serial numbers are kept in a bounded ring; nothing reads them yet.
/// </summary>
internal sealed class MessageQueue
{
    const int BatchSize = 1024;
    const int MaxSpares = 16;

    readonly ConcurrentQueue<ReceiveBatch> m_batches = new();
    // Batch arrays the main thread has emptied, for the network threads to fill again.
    readonly ConcurrentQueue<ReceivedMessage[]> m_spares = new();
    readonly object m_snLock;
    SerialRing m_sns;

    // Main thread only.
    ReceiveBatch? m_current;
    int m_currentIndex;

    public MessageQueue(object snLock, int snLimit)
    {
        m_snLock = snLock;
        m_sns = new SerialRing(snLimit);
    }

    public void Add(int type, ByteBuffer buffer) =>
        m_batches.Enqueue(new ReceiveBatch(new[] { ReceivedMessage.Owned(type, 0, 0) }, 1, null, new List<ByteBuffer>(1) { buffer }));

    public ReceivedMessage[] SpareArray() => m_spares.TryDequeue(out var spare) ? spare : new ReceivedMessage[BatchSize];

    /// <summary>One message with its own body buffer and its serial number.</summary>
    public void Add(int type, int serial, ByteBuffer buffer)
    {
        AddSn(serial);
        Add(type, buffer);
    }

    public void AddBatch(ReceiveBatch batch)
    {
        lock (m_snLock) m_sns.Add(batch.Messages, batch.Count);
        m_batches.Enqueue(batch);
    }

    public void AddSn(int sn)
    {
        lock (m_snLock) m_sns.Add(sn);
    }

    public int SnCount
    {
        get { lock (m_snLock) return m_sns.Count; }
    }

    public int SnLimit
    {
        get { lock (m_snLock) return m_sns.Limit; }
        set
        {
            lock (m_snLock) m_sns = new SerialRing(value);
        }
    }

    /// <summary>The oldest message; main thread only.</summary>
    public bool TryTake(out KeyValuePair<int, ByteBuffer> message)
    {
        while (m_current == null || m_currentIndex == m_current.Count)
        {
            if (m_current != null) Recycle(m_current);
            if (!m_batches.TryDequeue(out m_current))
            {
                message = default;
                return false;
            }
            m_currentIndex = 0;
        }
        ref readonly var taken = ref m_current.Messages[m_currentIndex++];
        message = new KeyValuePair<int, ByteBuffer>(taken.Type, m_current.Body(in taken));
        return true;
    }

    void Recycle(ReceiveBatch batch)
    {
        if (batch.Messages.Length != BatchSize || m_spares.Count >= MaxSpares) return;
        m_spares.Enqueue(batch.Messages);
    }

    public void Clear()
    {
        m_batches.Clear();
        lock (m_snLock) m_sns.Clear();
        m_current = null;
    }
}
