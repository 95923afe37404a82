using System.Collections.Concurrent;

namespace Kestrel.Engine.Templates;

/// <summary>
/// Textures and fonts that templates name by a path in the package folder, read once per path.
/// Each host keeps its own, since each has its own package folder.
/// </summary>
public sealed class PackageAssets
{
    readonly EngineHost m_host;
    readonly ConcurrentDictionary<string, Texture2D> m_textures = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Font> m_fonts = new(StringComparer.Ordinal);

    internal PackageAssets(EngineHost host) => m_host = host;

    /// <summary>How many distinct files are held.</summary>
    public int Count => m_textures.Count + m_fonts.Count;

    internal static Texture2D? LoadTexture(string? reference) => EngineHost.Require().PackageAssets.Texture(reference);

    internal static Font? LoadFont(string? reference) => EngineHost.Require().PackageAssets.Font(reference);

    /// <summary>A PNG in the package folder; null (and one warning) when it cannot be read.</summary>
    public Texture2D? Texture(string? reference)
    {
        var path = PackageFile(reference, "texture");
        if (path == null) return null;
        if (m_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? texture = null;
        try
        {
            texture = Texture2D.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            if (texture == null) m_host.Log.Warning($"texture '{reference}' is not an image");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_host.Log.Warning($"texture '{reference}' cannot be read: {e.Message}");
        }
        if (texture != null) m_textures[path] = texture;
        return texture;
    }

    /// <summary>A font file in the package folder; null (and one warning) when it cannot be read.</summary>
    public Font? Font(string? reference)
    {
        var path = PackageFile(reference, "font");
        if (path == null) return null;
        if (m_fonts.TryGetValue(path, out var cached)) return cached;
        try
        {
            var font = Engine.Font.FromFile(path);
            m_fonts[path] = font;
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_host.Log.Warning($"font '{reference}' cannot be read: {e.Message}");
            return null;
        }
    }

    string? PackageFile(string? reference, string what)
    {
        if (string.IsNullOrEmpty(reference)) return null;
        if (Path.IsPathRooted(reference) || reference.Split('/', '\\').Contains(".."))
        {
            m_host.Log.Warning($"{what} '{reference}' is outside the package");
            return null;
        }
        return Path.GetFullPath(Path.Combine(m_host.Options.PackagePath, reference));
    }
}
