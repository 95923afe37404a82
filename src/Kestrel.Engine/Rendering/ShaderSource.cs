namespace Kestrel.Engine;

/// <summary>
/// Shader files (.glsl): a line "#pragma vertex" starts the vertex part and "#pragma fragment" the fragment part;
/// lines before the first pragma are shared and go in front of both. A file with no pragma is all fragment.
/// </summary>
public static class ShaderSource
{
    public static Shader Parse(string name, string source)
    {
        var common = new System.Text.StringBuilder();
        System.Text.StringBuilder? vertex = null, fragment = null, current = common;
        var lines = source.Split('\n');
        // A final newline leaves an empty last piece that is not a line of its own.
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#pragma ", StringComparison.Ordinal))
            {
                var what = trimmed["#pragma ".Length..].Trim();
                if (what == "vertex") { current = vertex ??= new(); continue; }
                if (what == "fragment") { current = fragment ??= new(); continue; }
            }
            current.Append(line).Append('\n');
        }
        if (vertex == null && fragment == null) return new Shader(name, null, source);
        string? Join(System.Text.StringBuilder? part) => part == null ? null : common.ToString() + part;
        return new Shader(name, Join(vertex), Join(fragment));
    }
}
