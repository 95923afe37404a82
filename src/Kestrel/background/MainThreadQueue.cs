using System.Collections.Concurrent;

namespace Kestrel;

/// <summary>Work that other threads hand to the main thread, which runs it once a frame; the Lua state is only entered there.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> m_work = new();

    /// <summary>Any thread: queues the work for the next drain.</summary>
    public void Post(Action work) => m_work.Enqueue(work);

    /// <summary>Main thread: runs what was queued before the call; work queued meanwhile waits for the next frame.</summary>
    public void Drain()
    {
        for (int n = m_work.Count; n > 0 && m_work.TryDequeue(out var work); n--) work();
    }

    /// <summary>Drops what is queued: its senders are gone.</summary>
    public void Clear() => m_work.Clear();
}
