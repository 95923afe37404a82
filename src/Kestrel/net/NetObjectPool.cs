namespace Kestrel;

/// <summary>
/// A bounded pool that receive threads and the sending thread share; every hand-out and return
/// takes the pool's lock.
/// </summary>
internal sealed class NetObjectPool<T> where T : class, new()
{
    readonly Stack<T> m_idle = new();
    readonly int m_maxSize;
    int m_count;

    public NetObjectPool(int initSize, int maxSize)
    {
        m_maxSize = maxSize;
        for (int i = 0; i < initSize; i++) m_idle.Push(new T());
        m_count = initSize;
    }

    public T Get()
    {
        lock (m_idle)
        {
            if (m_idle.TryPop(out var obj)) return obj;
            if (m_count >= m_maxSize) throw new InvalidOperationException("Pool Fulled (对象池满了) on GetObj()");
            m_count++;
            return new T();
        }
    }

    public void Remove(T obj)
    {
        lock (m_idle) m_idle.Push(obj);
    }
}
