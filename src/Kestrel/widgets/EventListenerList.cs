using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// One event kind's listeners, called in the order they were added: native delegates and Lua functions
/// called as function(table, object, event data). A Lua entry handed over as owned is released when the
/// list is cleared; a borrowed one (a behaviour keeps it) is skipped once its holder has released it.
/// </summary>
[LuaBind]
public sealed class EventListenerList
{
    readonly struct Entry(EventTriggerListener.VoidDelegate? native, LuaFunction? function, LuaTable? table, bool owned)
    {
        public readonly EventTriggerListener.VoidDelegate? Native = native;
        public readonly LuaFunction? Function = function;
        public readonly LuaTable? Table = table;
        public readonly bool Owned = owned;

        public bool IsDead => Native == null && Function is not { IsAlive: true };

        public void Release()
        {
            if (!Owned) return;
            Function?.Dispose();
            Table?.Dispose();
        }
    }

    readonly List<Entry> m_entries = new();

    /// <summary>The listeners that can still be called.</summary>
    public int Count
    {
        get
        {
            Prune();
            return m_entries.Count;
        }
    }

    public void Add(EventTriggerListener.VoidDelegate listener)
    {
        if (listener != null) m_entries.Add(new Entry(listener, null, null, false));
    }

    internal void Add(LuaFunction function, LuaTable? table, bool owned) => m_entries.Add(new Entry(null, function, table, owned));

    /// <summary>Drops every listener, releasing the Lua functions and tables it was handed.</summary>
    public void Clear()
    {
        if (m_entries.Count == 0) return;
        var entries = m_entries.ToArray();
        m_entries.Clear();
        foreach (var e in entries) e.Release();
    }

    /// <summary>Calls the listeners; false when a Lua listener raised an error, which ends the call there.</summary>
    internal bool Invoke(GameObject go, BaseEventData eventData)
    {
        // Listeners added while this runs wait for the next event.
        int n = m_entries.Count;
        for (int i = 0; i < n && i < m_entries.Count; i++)
        {
            var e = m_entries[i];
            if (e.Native != null) e.Native(go, eventData);
            else if (e.Function is { IsAlive: true } f && !f.Invoke(e.Table, go, eventData)) return false;
        }
        return true;
    }

    void Prune()
    {
        for (int i = m_entries.Count - 1; i >= 0; i--)
            if (m_entries[i].IsDead)
            {
                m_entries[i].Release();
                m_entries.RemoveAt(i);
            }
    }
}
