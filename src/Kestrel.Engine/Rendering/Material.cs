namespace Kestrel.Engine;

/// <summary>A shader with its keywords switched on or off and its float and colour properties.</summary>
public sealed class Material
{
    readonly SortedSet<string> m_keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);

    public Material(Shader shader) => Shader = shader;

    /// <summary>A copy with the same shader, keywords and properties.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        m_keywords.UnionWith(source.m_keywords);
        foreach (var (k, v) in source.m_floats) m_floats[k] = v;
        foreach (var (k, v) in source.m_colors) m_colors[k] = v;
    }

    public string Name { get; set; } = "";
    public Shader Shader { get; set; }
    public Texture2D? MainTexture { get; set; }

    /// <summary>Bumps when keywords change, so the backend picks the matching compiled variant.</summary>
    public int KeywordVersion { get; private set; }

    public IReadOnlyCollection<string> Keywords => m_keywords;
    public IReadOnlyDictionary<string, float> Floats => m_floats;
    public IReadOnlyDictionary<string, Color> Colors => m_colors;

    public void EnableKeyword(string keyword)
    {
        if (m_keywords.Add(keyword)) KeywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (m_keywords.Remove(keyword)) KeywordVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    /// <summary>The float properties without boxing an enumerator, for per-frame use.</summary>
    public Dictionary<string, float>.Enumerator EnumerateFloats() => m_floats.GetEnumerator();

    /// <summary>The colour properties without boxing an enumerator, for per-frame use.</summary>
    public Dictionary<string, Color>.Enumerator EnumerateColors() => m_colors.GetEnumerator();

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public float GetFloat(string name) => m_floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => m_floats.ContainsKey(name);

    public void SetColor(string name, Color value) => m_colors[name] = value;
    public Color GetColor(string name) => m_colors.TryGetValue(name, out var v) ? v : Color.White;
}
