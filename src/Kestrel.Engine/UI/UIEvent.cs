namespace Kestrel.Engine;

/// <summary>A list of listeners called in order. A throwing listener is logged and the rest still run.</summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    readonly List<TListener> m_listeners = new();
    TListener[] m_snapshot = Array.Empty<TListener>();
    bool m_dirty;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(TListener? listener)
    {
        if (listener == null) return;
        m_listeners.Add(listener);
        m_dirty = true;
    }

    public void RemoveListener(TListener? listener)
    {
        if (listener != null && m_listeners.Remove(listener)) Forget();
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        Forget();
    }

    // A removed listener must not stay reachable through the last snapshot (a call in progress keeps its own).
    void Forget()
    {
        m_snapshot = Array.Empty<TListener>();
        m_dirty = true;
    }

    // Listeners may add or remove listeners while being called; the call goes to the list as it was.
    protected TListener[] Snapshot()
    {
        if (m_dirty)
        {
            m_snapshot = m_listeners.ToArray();
            m_dirty = false;
        }
        return m_snapshot;
    }

    protected static void Report(Exception e) => EngineHost.Current?.ReportException(e, null);
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); }
            catch (Exception e) { Report(e); }
        }
    }
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot())
        {
            try { l(value); }
            catch (Exception e) { Report(e); }
        }
    }
}
