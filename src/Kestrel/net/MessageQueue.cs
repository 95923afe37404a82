using System.Collections.Concurrent;

namespace Kestrel;

/// <summary>
/// The process-wide queue of received messages. Network threads add a read's messages in one go,
/// without a lock the main thread could hold them up on; the main thread takes them one at a time.
/// A message taken is gone even if its handler fails, and the rest keep their order. A batch's bytes
/// go back to its connection's budget as its last message is taken. Received serial numbers are
/// kept in a bounded ring; nothing reads them yet.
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

    long m_added;

    // Main thread only.
    ReceiveBatch? m_current;
    int m_currentIndex;
    long m_taken;

    public MessageQueue(object snLock, int snLimit)
    {
        m_snLock = snLock;
        m_sns = new SerialRing(snLimit);
    }

    public void Add(int type, ByteBuffer buffer) =>
        Enqueue(new ReceiveBatch(new[] { ReceivedMessage.Owned(type, 0, 0) }, 1, null, new List<ByteBuffer>(1) { buffer }));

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
        Enqueue(batch);
    }

    // Counted after it is in the queue, so every message counted can be taken.
    void Enqueue(ReceiveBatch batch)
    {
        m_batches.Enqueue(batch);
        Interlocked.Add(ref m_added, batch.Count);
    }

    /// <summary>Messages waiting now; main thread only. Those added meanwhile are not counted.</summary>
    public long Count => Volatile.Read(ref m_added) - m_taken;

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
        var batch = m_current;
        while (batch == null)
        {
            if (!m_batches.TryDequeue(out batch))
            {
                message = default;
                return false;
            }
            m_current = batch;
            m_currentIndex = 0;
            if (batch.Count == 0)
            {
                Done(batch);
                batch = null;
            }
        }
        ref readonly var taken = ref batch.Messages[m_currentIndex++];
        message = new KeyValuePair<int, ByteBuffer>(taken.Type, batch.Body(in taken));
        m_taken++;
        // Done at once, not on the next take, so a reader waiting for room resumes as soon as it can.
        if (m_currentIndex == batch.Count) Done(batch);
        return true;
    }

    void Done(ReceiveBatch batch)
    {
        m_current = null;
        batch.Budget?.Release(batch.Bytes);
        if (batch.Messages.Length != BatchSize || m_spares.Count >= MaxSpares) return;
        m_spares.Enqueue(batch.Messages);
    }

    /// <summary>Drops every queued message; main thread only.</summary>
    public void Clear()
    {
        if (m_current is { } current)
        {
            m_taken += current.Count - m_currentIndex;
            Done(current);
        }
        while (m_batches.TryDequeue(out var batch))
        {
            m_taken += batch.Count;
            Done(batch);
        }
        lock (m_snLock) m_sns.Clear();
    }
}
