namespace Kestrel.Engine;

/// <summary>
/// The live behaviours that override one per-frame hook. Removal leaves a hole (also in the array a pass
/// is walking, should the list have grown meanwhile) that passes skip without touching anything but the array;
/// holes are closed between frames once they are a fair share of the list, so one behaviour leaving does not
/// move (and visit) all those after it.
/// </summary>
internal sealed class HookList
{
    readonly int m_slot;
    ScriptBehaviour?[] m_items = new ScriptBehaviour?[256];
    ScriptBehaviour?[]? m_walking;
    int m_count;
    int m_holes;

    public HookList(int slot) => m_slot = slot;

    public int Count => m_count - m_holes;

    /// <summary>Starts a pass: the entries as they stand now. Later additions wait for the next pass.</summary>
    public ReadOnlySpan<ScriptBehaviour?> BeginPass()
    {
        m_walking = m_items;
        return new ReadOnlySpan<ScriptBehaviour?>(m_items, 0, m_count);
    }

    public void EndPass() => m_walking = null;

    public void Add(ScriptBehaviour b)
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_count * 2);
        b.HookIndex[m_slot] = m_count;
        m_items[m_count++] = b;
    }

    public void Remove(ScriptBehaviour b)
    {
        int i = b.HookIndex[m_slot];
        if (i < 0) return;
        m_items[i] = null;
        if (m_walking != null && i < m_walking.Length) m_walking[i] = null;
        b.HookIndex[m_slot] = -1;
        m_holes++;
    }

    public void Compact()
    {
        if (m_holes == 0 || (m_holes * 8 < m_count && m_count > 256)) return;
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            var b = m_items[r];
            if (b is null) continue;
            b.HookIndex[m_slot] = w;
            m_items[w++] = b;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }
}
