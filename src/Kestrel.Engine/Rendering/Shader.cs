using System.Collections.Concurrent;

namespace Kestrel.Engine;

/// <summary>A GLSL 330 program found by name. Keywords become #define lines at the top of both stages.</summary>
public sealed class Shader
{
    static readonly ConcurrentDictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public Shader(string name, string? vertexSource, string? fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    /// <summary>Null uses the backend's default vertex stage.</summary>
    public string? VertexSource { get; }

    /// <summary>Null uses the backend's default fragment stage.</summary>
    public string? FragmentSource { get; }

    /// <summary>The backend's compiled variants, by keyword set.</summary>
    public object? BackendHandle { get; set; }

    public static void Register(Shader shader) => s_byName[shader.Name] = shader;

    public static Shader? Find(string name) => s_byName.TryGetValue(name, out var s) ? s : null;

    public static IEnumerable<Shader> All => s_byName.Values;
}
