namespace Kestrel.Engine;

/// <summary>Named sorting layers; "Default" is id 0. Later-added layers draw above earlier ones.</summary>
public static class SortingLayer
{
    static readonly object s_lock = new();
    static readonly List<string> s_names = new() { "Default" };

    /// <summary>Adds a layer at the top (or returns the id it already has).</summary>
    public static int Add(string name)
    {
        lock (s_lock)
        {
            int i = s_names.IndexOf(name);
            if (i >= 0) return i;
            s_names.Add(name);
            return s_names.Count - 1;
        }
    }

    /// <summary>The layer's id; 0 ("Default") for names never added.</summary>
    public static int NameToId(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (s_lock)
        {
            int i = s_names.IndexOf(name);
            return i < 0 ? 0 : i;
        }
    }

    public static string IdToName(int id)
    {
        lock (s_lock) return id >= 0 && id < s_names.Count ? s_names[id] : "";
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (s_lock) return s_names.ToArray(); }
    }
}
