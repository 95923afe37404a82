/*
 * Turns part of a screen shot into a PNG file. Write compresses the pixel rows in memory, then
 * writes the signature and three chunks in the order the format needs, and Chunk frames each one
 * with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kestrel.Engine.Raylib.Tests;

/// <summary>A rectangle of a screen shot written as an 8-bit RGB PNG, for pictures that documentation shows.</summary>
public static class PngFile
{
    /// <summary>
    /// The CRC-32 remainder of each byte value. For 128, seven shifts bring the set bit down to 1
    /// and the eighth gives 0xEDB88320.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static void Write(string path, XwdImage shot, int x0, int y0, int width, int height)
    {
        using var rows = new MemoryStream();
        // The compressor must be disposed before rows is read, because that writes the end of the
        // stream.
        using (var z = new ZLibStream(rows, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = y0; y < y0 + height; y++)
            {
                // Each row starts with its filter type, 0 for none, so a row takes 1 + 3 * width
                // bytes.
                z.WriteByte(0);
                for (int x = x0; x < x0 + width; x++)
                {
                    var (r, g, b) = shot.GetPixel(x, y);
                    z.Write([r, g, b]);
                }
            }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 2, RGB; the bytes left at zero mean standard
        // compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 2;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", rows.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data. IEND has
    /// no data: its length is 0 and its checksum covers just the four letters.
    /// </summary>
    static void Chunk(Stream to, string kind, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typed = Encoding.ASCII.GetBytes(kind).Concat(data).ToArray();
        to.Write(typed);
        uint crc = 0xFFFFFFFFu;
        foreach (var b in typed) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        to.Write(word);
    }
}
