namespace Kestrel.Engine;

/// <summary>One host's open bundle files, by full path: a file is open at most once per host.</summary>
public sealed class LoadedBundles
{
    readonly Dictionary<string, AssetBundle> m_byPath = new(StringComparer.Ordinal);

    // Held over a whole load, so two loads of one file cannot both open it.
    internal object Gate { get; } = new();

    /// <summary>Where its bundles log: their host's log.</summary>
    internal EngineLog? Log { get; set; }

    public AssetBundle[] All
    {
        get { lock (Gate) return m_byPath.Values.ToArray(); }
    }

    /// <summary>Opens a bundle file into this set; null (and one log line) when it is missing, unreadable or already loaded here.</summary>
    public AssetBundle? LoadFromFile(string path) => AssetBundle.Open(this, path);

    /// <summary>Closes every file; with true the objects loaded from them are released too.</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in All) bundle.Unload(unloadAllLoadedObjects);
    }

    internal bool Contains(string fullPath) => m_byPath.ContainsKey(fullPath);

    internal void Add(string fullPath, AssetBundle bundle) => m_byPath[fullPath] = bundle;

    internal void Remove(string fullPath, AssetBundle bundle)
    {
        lock (Gate)
            if (m_byPath.TryGetValue(fullPath, out var b) && b == bundle) m_byPath.Remove(fullPath);
    }
}
