namespace Kestrel.Engine;

/// <summary>A GLSL 330 program found by name. Keywords become #define lines at the top of both stages.</summary>
public sealed class Shader
{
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

    /// <summary>Registers with the running host's shaders.</summary>
    public static void Register(Shader shader) => EngineHost.Require().Shaders.Register(shader);

    /// <summary>The running host's shader of that name; null when there is none or no host runs.</summary>
    public static Shader? Find(string name) => EngineHost.Current?.Shaders.Find(name);

    /// <summary>The running host's shaders; none when no host runs.</summary>
    public static IEnumerable<Shader> All => EngineHost.Current?.Shaders.All ?? [];
}
