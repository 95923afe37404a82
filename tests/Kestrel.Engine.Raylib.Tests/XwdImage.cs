/*
 * Decodes an X window dump held in memory and returns the colour of single pixels as 8-bit RGB.
 * Load reads a file and passes its bytes to Parse, which checks the header before calling the
 * private constructor, so an instance exists only for data that passed those checks. Pixels stay
 * as raw bytes; GetPixel assembles one on demand and Channel extracts and scales each colour.
 * Input that Parse rejects raises FormatException.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Kestrel.Engine.Raylib.Tests;

/// <summary>
/// An X window dump as xwd writes it: a big-endian header of 25 words (then the window name, within
/// header_size), ncolors colour entries of 12 bytes, then the rows of a true-colour ZPixmap.
/// </summary>
public sealed class XwdImage
{
    const int HeaderWords = 25;
    const int FileVersion = 7;
    const int ZPixmap = 2;
    const int ColorEntrySize = 12;

    readonly byte[] m_data;
    readonly int m_pixelStart;
    readonly int m_bytesPerPixel;
    readonly bool m_msbFirst;
    readonly uint m_redMask, m_greenMask, m_blueMask;

    /// <summary>
    /// Only Parse calls this, after its checks; the constructor repeats none of them. The array is
    /// kept, not copied, so a caller that changes it afterwards changes the pixels.
    /// </summary>
    XwdImage(byte[] data, int pixelStart, int width, int height, int bytesPerLine, int bitsPerPixel, bool msbFirst, uint red, uint green, uint blue)
    {
        m_data = data;
        m_pixelStart = pixelStart;
        Width = width;
        Height = height;
        BytesPerLine = bytesPerLine;
        BitsPerPixel = bitsPerPixel;
        m_bytesPerPixel = bitsPerPixel / 8;
        m_msbFirst = msbFirst;
        m_redMask = red;
        m_greenMask = green;
        m_blueMask = blue;
    }

    public int Width { get; }
    public int Height { get; }
    public int BytesPerLine { get; }
    public int BitsPerPixel { get; }

    public static XwdImage Load(string path) => Parse(File.ReadAllBytes(path));

    public static XwdImage Parse(byte[] data)
    {
        // Must come first: the words read below reach up to index 19, and a shorter array would
        // fail in AsSpan instead of with a FormatException.
        if (data.Length < HeaderWords * 4) throw new FormatException($"an XWD file has a {HeaderWords * 4}-byte header; this one has {data.Length} bytes");
        uint Word(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4, 4));

        // Sizes are held as long so that the sums below are not done in 32-bit arithmetic.
        long headerSize = Word(0);
        if (Word(1) != FileVersion) throw new FormatException($"XWD file version {Word(1)}, expected {FileVersion}");
        if (Word(2) != ZPixmap) throw new FormatException($"XWD pixmap format {Word(2)}, only ZPixmap ({ZPixmap}) is read");
        long width = Word(4), height = Word(5);
        bool msbFirst = Word(7) switch
        {
            0 => false,
            1 => true,
            var o => throw new FormatException($"XWD byte order {o} is neither 0 nor 1"),
        };
        uint bitsPerPixel = Word(11);
        long bytesPerLine = Word(12);
        uint red = Word(14), green = Word(15), blue = Word(16);
        long ncolors = Word(19);

        if (headerSize < HeaderWords * 4) throw new FormatException($"XWD header_size {headerSize} is smaller than the fixed header");
        if (bitsPerPixel is not (24 or 32)) throw new FormatException($"XWD bits_per_pixel {bitsPerPixel}; only 24 and 32 are read");
        // Channel relies on this: a zero mask has no bits, which would make its divisor zero.
        if (red == 0 || green == 0 || blue == 0) throw new FormatException("XWD colour masks are missing; only true-colour images are read");
        // Rows may be longer than their pixels because of padding, but not shorter.
        if (bytesPerLine < width * (bitsPerPixel / 8)) throw new FormatException($"XWD bytes_per_line {bytesPerLine} is too short for {width} pixels");
        long pixelStart = headerSize + ncolors * ColorEntrySize;
        long needed = pixelStart + bytesPerLine * height;
        if (needed > data.Length) throw new FormatException($"XWD file is truncated: {data.Length} bytes, {needed} needed");

        return new XwdImage(data, (int)pixelStart, (int)width, (int)height, (int)bytesPerLine, (int)bitsPerPixel, msbFirst, red, green, blue);
    }

    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        // The cast to uint turns a negative coordinate into a huge value, so one comparison covers
        // both ends of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x},{y}) is outside the {Width}x{Height} image");
        // Rows advance by BytesPerLine, not by Width times pixel size, so padding is skipped.
        int at = m_pixelStart + y * BytesPerLine + x * m_bytesPerPixel;
        uint pixel = 0;
        for (int i = 0; i < m_bytesPerPixel; i++)
        {
            // For 32 bits the shifts run 24, 16, 8, 0 when the most significant byte comes first,
            // and 0, 8, 16, 24 otherwise.
            int shift = m_msbFirst ? 8 * (m_bytesPerPixel - 1 - i) : 8 * i;
            pixel |= (uint)m_data[at + i] << shift;
        }
        return (Channel(pixel, m_redMask), Channel(pixel, m_greenMask), Channel(pixel, m_blueMask));
    }

    static byte Channel(uint pixel, uint mask)
    {
        int shift = BitOperations.TrailingZeroCount(mask);
        int bits = BitOperations.PopCount(mask);
        uint value = (pixel & mask) >> shift;
        // Shifting a 32-bit value by 32 leaves it unchanged in C#, which would give a maximum of
        // 0, hence the separate case.
        uint max = bits >= 32 ? uint.MaxValue : (1u << bits) - 1;
        // Multiplying in ulong keeps wide channels from overflowing. A 5-bit value of 15 gives 15
        // * 255 / 31 = 123, and 31 gives 255.
        return (byte)((ulong)value * 255 / max);
    }
}
