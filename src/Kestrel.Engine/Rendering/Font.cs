namespace Kestrel.Engine;

/// <summary>A TrueType or OpenType face (one face, not a collection). The backend rasterises the glyphs a text needs.</summary>
public sealed class Font
{
    readonly byte[]? m_data;
    readonly MappedFile? m_file;

    public Font(string name, byte[] data)
    {
        Name = name;
        m_data = data;
    }

    /// <summary>A face read from a mapped file, which the font keeps open for its lifetime.</summary>
    public Font(string name, MappedFile file)
    {
        Name = name;
        m_file = file;
    }

    public string Name { get; }

    /// <summary>The font file's bytes, without copying a mapped face.</summary>
    public ReadOnlySpan<byte> Bytes => m_file != null ? m_file.Span : m_data;

    /// <summary>The font file's bytes; a mapped face is copied on each call, so drawing reads <see cref="Bytes"/>.</summary>
    public byte[] Data => m_data ?? m_file!.Span.ToArray();

    /// <summary>Lets the pages of a mapped face that reads brought in leave the resident set (a face in memory keeps them); false when nothing was released.</summary>
    public bool ReleaseResident() => m_file?.ReleaseResident() ?? false;

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
}
