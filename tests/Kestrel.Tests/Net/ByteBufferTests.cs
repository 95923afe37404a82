/*
 * Pins the byte layout of ByteBuffer and the way its reads behave at their limits. The table of
 * writes compares exact bytes, the round trip reads values back in the order they were written,
 * and the remaining tests cover position, truncated input and use after closing. The layout mixes
 * byte orders, so a change made to writer and reader alike would pass the round trip and fail only
 * the table.
 */
namespace Kestrel.Tests.Net;

public sealed class ByteBufferTests
{
    /// <summary>
    /// Integers are little endian and floats big endian: short 1 then float 1 gives 01 00, then 3F
    /// 80 00 00. A string has a two-byte length that counts UTF-8 bytes, not characters, so one
    /// Chinese character gives 03 00. WriteBytes and WriteBuffer put a four-byte count first;
    /// putBytes adds none.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "short then float", b => { b.WriteShort(1); b.WriteFloat(1f); }, "01 00 3F 80 00 00" },
        { "string ab", b => b.WriteString("ab"), "02 00 61 62" },
        { "empty string", b => b.WriteString(""), "00 00" },
        { "chinese string", b => b.WriteString("中"), "03 00 E4 B8 AD" },
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "int", b => b.WriteInt(-2), "FE FF FF FF" },
        { "long", b => b.WriteLong(0x0102030405060708), "08 07 06 05 04 03 02 01" },
        { "double", b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "counted bytes", b => b.WriteBytes(new byte[] { 9, 8 }), "02 00 00 00 09 08" },
        { "script byte string", b => b.WriteBuffer(new byte[] { 7 }), "01 00 00 00 07" },
        { "bytes as they are", b => b.putBytes(new byte[] { 5, 6 }), "05 06" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_encode_little_endian_integers_and_big_endian_floats(string _, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        // Aggregate has no seed and throws on an empty sequence, so each case must write at least
        // one byte.
        Assert.Equal(hex, Convert.ToHexString(b.ToBytes()).Chunk(2).Select(c => new string(c)).Aggregate((x, y) => x + " " + y));
    }

    [Fact]
    public void A_read_buffer_gives_back_every_written_value()
    {
        var w = new ByteBuffer();
        w.WriteByte(200);
        w.WriteShort(65535);
        w.WriteShort(65535);
        w.WriteInt(int.MinValue);
        w.WriteLong(long.MaxValue);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("房间 room");
        w.WriteBytes(new byte[] { 1, 2, 3 });

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(200, r.ReadByte());
        // The same two bytes, FF FF, are read once as signed and once as unsigned.
        Assert.Equal(-1, r.ReadShort());
        Assert.Equal(65535, r.ReadUShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("房间 room", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.Equal(r.Length, r.Position);
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void Position_reset_and_the_whole_buffer_reads()
    {
        var r = new ByteBuffer(new byte[] { 0x3F, 0x80, 0, 0, 9, 8, 7 });
        Assert.Equal(1f, r.ReadFloat());
        Assert.Equal(4, r.Position);
        // The whole buffer comes back although the position is already 4.
        Assert.Equal(new byte[] { 0x3F, 0x80, 0, 0, 9, 8, 7 }, r.ReadBuffer());
        Assert.Equal(new byte[] { 9, 8, 7 }, r.ReadBytes(4));
        r.ResetPositon();
        Assert.Equal(0, r.Position);
        // The argument is not the number of bytes returned: 7 bytes less 4 leaves 3, taken from
        // position 0.
        Assert.Equal(new byte[] { 0x3F, 0x80, 0 }, r.ReadBuffer(4));
    }

    [Fact]
    public void Reading_past_the_end_or_a_count_beyond_the_bytes_fails()
    {
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(new byte[] { 5, 0, 0x61 }).ReadString());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(new byte[] { 9, 0, 0, 0, 1 }).ReadBytes());
        // Four FF bytes are the count -1, which is refused as bad data and not as a short stream.
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }).ReadBytes());
    }

    [Fact]
    public void A_closed_buffer_refuses_use()
    {
        var b = new ByteBuffer();
        b.WriteInt(1);
        b.Close();
        Assert.Throws<ObjectDisposedException>(() => b.WriteInt(2));
        Assert.Throws<ObjectDisposedException>(() => b.GetBytes());
    }
}
