using System.Collections.Concurrent;

namespace Kestrel.Engine;

/// <summary>One host's shaders by name. A shader keeps its compiled copy for one window, so each host has its own.</summary>
public sealed class ShaderRegistry
{
    readonly ConcurrentDictionary<string, Shader> m_byName = new(StringComparer.Ordinal);

    /// <summary>Makes the shader known by its name, in place of one of that name.</summary>
    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_byName[shader.Name] = shader;
    }

    /// <summary>Registers the shader unless one of its name is known already; true when it was added.</summary>
    public bool TryAdd(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        return m_byName.TryAdd(shader.Name, shader);
    }

    public Shader? Find(string name) => m_byName.TryGetValue(name, out var s) ? s : null;

    public IEnumerable<Shader> All => m_byName.Values;
}
