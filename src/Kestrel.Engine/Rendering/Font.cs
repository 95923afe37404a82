namespace Kestrel.Engine;

/// <summary>A TrueType or OpenType face (one face, not a collection). The backend rasterises the glyphs a text needs.</summary>
public sealed class Font
{
    public Font(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data { get; }

    /// <summary>The backend's loaded copy; null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
}
