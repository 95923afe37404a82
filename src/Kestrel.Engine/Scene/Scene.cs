namespace Kestrel.Engine;

/// <summary>A loaded set of root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> m_roots = new();

    internal Scene(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The template file the scene came from, when it came from one.</summary>
    public string? Path { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => m_roots;

    internal void AddRoot(GameObject go)
    {
        if (!m_roots.Contains(go)) m_roots.Add(go);
    }

    /// <summary>A root just constructed: it cannot be listed yet, and searching would make building n objects cost n².</summary>
    internal void AddNewRoot(GameObject go) => m_roots.Add(go);

    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);

    internal int RootIndex(GameObject go) => m_roots.IndexOf(go);

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }
