using StbImageSharp;

namespace Kestrel.Engine;

public enum TextureFormat { RGBA32, RGB24 }
public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// An image in CPU memory, rows top-down. The backend uploads it when <see cref="Version"/> changes
/// (after <see cref="Apply"/>) and keeps its GPU copy in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture2D
{
    byte[] m_data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        Format = format;
        m_data = new byte[width * height * BytesPerPixel];
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumps on every <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's GPU copy; null until the backend first draws the texture.</summary>
    public object? BackendHandle { get; set; }

    int BytesPerPixel => Format == TextureFormat.RGBA32 ? 4 : 3;

    /// <summary>The pixels, rows top-down, 4 or 3 bytes each.</summary>
    public Span<byte> RawData => m_data;

    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Format == TextureFormat.RGBA32 ? new Color32(m_data[i], m_data[i + 1], m_data[i + 2], m_data[i + 3]) : new Color32(m_data[i], m_data[i + 1], m_data[i + 2]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        m_data[i] = c.R;
        m_data[i + 1] = c.G;
        m_data[i + 2] = c.B;
        if (Format == TextureFormat.RGBA32) m_data[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed, so the next frame draws the new ones.</summary>
    public void Apply() => Version++;

    /// <summary>Frees the GPU copy now; the next draw uploads the pixels again.</summary>
    public void Release()
    {
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
    }

    /// <summary>Replaces size and pixels (a read-back into this texture, for one).</summary>
    public void Reinitialize(int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length != width * height * BytesPerPixel) throw new ArgumentException($"expected {width * height * BytesPerPixel} bytes for {width}x{height}, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        m_data = pixels.ToArray();
        Apply();
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * BytesPerPixel;
    }

    /// <summary>Takes over decoded RGBA pixels without copying them.</summary>
    Texture2D(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Format = TextureFormat.RGBA32;
        m_data = rgba;
    }

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes; null when they are not an image it can read.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, string name = "") => Decode(encoded.ToArray(), name);

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes; null when they are not an image it can read.</summary>
    public static Texture2D? Decode(byte[] encoded, string name = "")
    {
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4) return null;
            return new Texture2D(image.Width, image.Height, image.Data) { Name = name };
        }
        catch (Exception)
        {
            // The decoder reports unreadable data with plain exceptions of several kinds.
            return null;
        }
    }
}
