namespace Kestrel.Engine;

/// <summary>One host's named sorting layers; "Default" is id 0. Later-added layers draw above earlier ones.</summary>
public sealed class SortingLayers
{
    readonly object m_lock = new();
    readonly List<string> m_names = new() { "Default" };

    /// <summary>Adds a layer at the top (or returns the id it already has).</summary>
    public int Add(string name)
    {
        lock (m_lock)
        {
            int i = m_names.IndexOf(name);
            if (i >= 0) return i;
            m_names.Add(name);
            return m_names.Count - 1;
        }
    }

    /// <summary>The layer's id; 0 ("Default") for names never added.</summary>
    public int NameToId(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (m_lock)
        {
            int i = m_names.IndexOf(name);
            return i < 0 ? 0 : i;
        }
    }

    public string IdToName(int id)
    {
        lock (m_lock) return id >= 0 && id < m_names.Count ? m_names[id] : "";
    }

    public IReadOnlyList<string> Names
    {
        get { lock (m_lock) return m_names.ToArray(); }
    }
}
