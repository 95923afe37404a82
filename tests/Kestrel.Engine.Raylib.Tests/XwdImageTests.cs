/*
 * Checks the XWD parser against dumps that Build assembles in memory, so these tests need neither
 * a display nor a file. Each test builds a valid image with one chosen pixel, and the refusal test
 * then damages it before parsing. Width, Height and RowPadding are shared by Build and the
 * assertions.
 */
using System.Buffers.Binary;

namespace Kestrel.Engine.Raylib.Tests;

public sealed class XwdImageTests
{
    const int Width = 3, Height = 2, RowPadding = 4;

    // One pixel's bytes as the X server stores them, for the layouts an X server may hand out.
    [Theory]
    [InlineData(32, 0, 0xFF0000u, 0x00FF00u, 0x0000FFu, new byte[] { 0x56, 0x34, 0x12, 0x00 })]
    [InlineData(32, 1, 0xFF0000u, 0x00FF00u, 0x0000FFu, new byte[] { 0x00, 0x12, 0x34, 0x56 })]
    [InlineData(32, 0, 0x0000FFu, 0x00FF00u, 0xFF0000u, new byte[] { 0x12, 0x34, 0x56, 0x00 })]
    [InlineData(24, 0, 0xFF0000u, 0x00FF00u, 0x0000FFu, new byte[] { 0x56, 0x34, 0x12 })]
    [InlineData(24, 1, 0xFF0000u, 0x00FF00u, 0x0000FFu, new byte[] { 0x12, 0x34, 0x56 })]
    public void Pixels_are_read_by_byte_order_and_colour_masks(int bitsPerPixel, int byteOrder, uint red, uint green, uint blue, byte[] pixel)
    {
        // Colour entries, a window name and a pixel in the second row make each part of the offset
        // count: a skipped name, palette or row padding would move the read elsewhere.
        var file = Build(bitsPerPixel, byteOrder, red, green, blue, ncolors: 2, windowName: "probe", at: (2, 1), pixel);

        var image = XwdImage.Parse(file);

        Assert.Equal((Width, Height, bitsPerPixel), (image.Width, image.Height, image.BitsPerPixel));
        Assert.Equal(((byte)0x12, (byte)0x34, (byte)0x56), image.GetPixel(2, 1));
        // The left and upper neighbours were never written, so a non-black result means bytes were
        // taken from the wrong place.
        Assert.Equal(((byte)0, (byte)0, (byte)0), image.GetPixel(1, 1));
        Assert.Equal(((byte)0, (byte)0, (byte)0), image.GetPixel(2, 0));
    }

    [Fact]
    public void Narrow_colour_masks_are_scaled_to_bytes()
    {
        // 5-6-5 bits in a 32-bit pixel: full red, no green, half-ish blue (15 of 31).
        uint value = (31u << 11) | (0u << 5) | 15u;
        var bytes = BitConverter.GetBytes(value);
        var file = Build(32, 0, 0xF800, 0x07E0, 0x001F, ncolors: 0, windowName: "", at: (0, 0), bytes);

        Assert.Equal(((byte)255, (byte)0, (byte)(15 * 255 / 31)), XwdImage.Parse(file).GetPixel(0, 0));
    }

    [Theory]
    [InlineData("truncated", "truncated")]
    [InlineData("version", "version")]
    [InlineData("bpp", "bits_per_pixel")]
    [InlineData("short", "header")]
    public void Malformed_files_are_refused(string fault, string message)
    {
        // A valid 146-byte file: a 102-byte header, 12 bytes of colour entry and two 16-byte rows.
        // Each case breaks one thing in it.
        var file = Build(32, 0, 0xFF0000, 0x00FF00, 0x0000FF, ncolors: 1, windowName: "w", at: (0, 0), new byte[4]);
        switch (fault)
        {
            // The lost byte is only padding of the last row, yet the file is refused because Parse
            // counts whole rows.
            case "truncated": file = file[..^1]; break;
            case "version": BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 6); break;
            case "bpp": BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(11 * 4), 16); break;
            // 40 bytes is less than the fixed header, so the length check refuses it before a word
            // is read.
            case "short": file = file[..40]; break;
        }

        var e = Assert.Throws<FormatException>(() => XwdImage.Parse(file));
        // The refusals share one exception type, so the message shows which check fired.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    static byte[] Build(int bitsPerPixel, int byteOrder, uint red, uint green, uint blue, int ncolors, string windowName, (int X, int Y) at, byte[] pixel)
    {
        int bytesPerPixel = bitsPerPixel / 8;
        int bytesPerLine = Width * bytesPerPixel + RowPadding;
        // The extra byte leaves a zero after the name, and the header size grows with the name's
        // length.
        int headerSize = 100 + windowName.Length + 1;
        var file = new byte[headerSize + ncolors * 12 + bytesPerLine * Height];
        // Position is the word index Parse reads: 0 is the header size, 7 the byte order, 11 the
        // bits per pixel, 14 to 16 the masks and 19 the colour count.
        uint[] words =
        [
            (uint)headerSize, 7, 2, 24, Width, Height, 0, (uint)byteOrder, 32, (uint)byteOrder, 32,
            (uint)bitsPerPixel, (uint)bytesPerLine, 4, red, green, blue, 8, 256, (uint)ncolors,
            Width, Height, 0, 0, 0,
        ];
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(i * 4), words[i]);
        System.Text.Encoding.ASCII.GetBytes(windowName).CopyTo(file, 100);
        // Colour entries full of 0xFF, so reading them as pixels would show.
        file.AsSpan(headerSize, ncolors * 12).Fill(0xFF);
        // This mirrors the offset GetPixel computes. With 32 bits, two colours and the name
        // "probe", pixel (2, 1) starts at 106 + 24 + 16 + 8 = 154.
        pixel.CopyTo(file, headerSize + ncolors * 12 + at.Y * bytesPerLine + at.X * bytesPerPixel);
        return file;
    }
}
