namespace Kestrel;

/// <summary>
/// The bytes of a connection's messages that are queued and not yet taken by the main thread, against
/// a limit. Its reader asks for room for its half-received frame and a read; without it, it stops
/// reading, so TCP's own flow control slows a server that sends faster than the game takes, and it
/// reads on once the main thread has taken enough.
/// </summary>
internal sealed class ReceiveBudget
{
    public const int DefaultLimit = 4 * 1024 * 1024;
    /// <summary>
    /// The longest frame that can be half-received, and a whole read beside it: a lower limit could
    /// leave a reader waiting for room that only the rest of that frame would make.
    /// </summary>
    public const int MinLimit = NetFrame.LengthFieldSize + NetFrame.MaxLength + SocketClient.MAX_READ;

    readonly object m_lock = new();
    long m_held;
    int m_limit = DefaultLimit;
    int m_waitingFor;

    /// <summary>Bytes queued now.</summary>
    public long Held => Volatile.Read(ref m_held);

    public int Limit
    {
        get => Volatile.Read(ref m_limit);
        set => Volatile.Write(ref m_limit, Math.Max(value, MinLimit));
    }

    /// <summary>How many more bytes may be queued.</summary>
    public int Room => (int)Math.Clamp(Limit - Held, 0, int.MaxValue);

    /// <summary>Network thread: bytes of messages about to be queued.</summary>
    public void Add(int bytes) => Interlocked.Add(ref m_held, bytes);

    /// <summary>Main thread: bytes of messages taken or dropped; wakes a reader once it has the room it waits for.</summary>
    public void Release(long bytes)
    {
        long held = Interlocked.Add(ref m_held, -bytes);
        int wanted = Volatile.Read(ref m_waitingFor);
        if (wanted > 0 && Limit - held >= wanted) Wake();
    }

    /// <summary>Network thread: waits until there is room for <paramref name="bytes"/>, a wake or the time-out.</summary>
    public void WaitForRoom(int bytes, int timeoutMs)
    {
        lock (m_lock)
        {
            // Published before the look at the count, so a release after the look sees the reader waiting.
            Interlocked.Exchange(ref m_waitingFor, bytes);
            if (Room < bytes) Monitor.Wait(m_lock, timeoutMs);
            Volatile.Write(ref m_waitingFor, 0);
        }
    }

    public void Wake()
    {
        lock (m_lock) Monitor.PulseAll(m_lock);
    }
}
