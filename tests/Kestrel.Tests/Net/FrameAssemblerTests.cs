/*
 * Checks that FrameAssembler turns a byte stream back into whole frames, wherever the reads happen
 * to cut it. One fixed stream of three frames is sliced by a table of sizes and fed in each of the
 * modes of Reads; Feed appends a slice, drains what is complete and collects type, serial and
 * body. The other tests pin when a frame becomes available and which lengths are refused.
 */
namespace Kestrel.Tests.Net;

public sealed class FrameAssemblerTests
{
    /// <summary>
    /// The cuts at 12 and 21 below fit a 9-byte header: the frames take 12, 9 and 10 bytes, 31 in
    /// all. The empty body and type 65535 are the edge cases.
    /// </summary>
    static readonly byte[] Three = NetFrame.Build(0x0601, 1, new byte[] { 1, 2, 3 }).Concat(NetFrame.Build(0xFFFF, 2, default))
        .Concat(NetFrame.Build(7, 3, new byte[] { 9 })).ToArray();

    public enum Reads { Copied, InPlace, CutInBatches }

    static List<(int Type, int Serial, byte[] Body)> Feed(FrameAssembler a, params byte[][] reads) => Feed(a, Reads.Copied, reads);

    // In place, every read lands in one reused receive buffer that the next read overwrites.
    // Cut in batches, whole frames are cut two at a time first and only the rest is taken one by one.
    static List<(int Type, int Serial, byte[] Body)> Feed(FrameAssembler a, Reads how, params byte[][] reads)
    {
        var got = new List<(int, int, byte[])>();
        var receive = new byte[64];
        var batch = new ReceivedMessage[2];
        foreach (var read in reads)
        {
            // Wiping the buffer before each read spoils the bytes of the previous one, so an
            // assembler that still pointed into it for an unfinished frame would give a wrong
            // body.
            Array.Fill(receive, (byte)0xCC);
            read.CopyTo(receive, 0);
            if (how == Reads.Copied) a.Append(read);
            else a.Append(receive, read.Length);
            while (true)
            {
                // Offsets index the receive buffer, so this path serves frames that lie wholly in
                // the current read. A frame begun in an earlier read comes out through TryTake,
                // after which cutting is tried again. The range on the array copies the body
                // before the next read overwrites it.
                for (int n; how == Reads.CutInBatches && (n = a.CutInPlace(batch, out int bytes)) > 0;)
                {
                    Assert.Equal(batch[..n].Sum(m => NetFrame.HeaderSize + m.Length), bytes);
                    foreach (var m in batch[..n]) got.Add((m.Type, m.Serial, receive[m.Offset..(m.Offset + m.Length)]));
                }
                if (!a.TryTake(out var f)) break;
                got.Add((NetFrame.TypeOf(f), NetFrame.SerialOf(f), NetFrame.BodyOf(f).ToArray()));
            }
        }
        return got;
    }

    public static TheoryData<string, int[], Reads> Splits
    {
        get
        {
            var data = new TheoryData<string, int[], Reads>();
            foreach (var how in Enum.GetValues<Reads>())
            {
                data.Add("all in one read", new[] { Three.Length }, how);
                data.Add("single bytes", Enumerable.Repeat(1, Three.Length).ToArray(), how);
                data.Add("a read ends inside the length field", new[] { 1, Three.Length - 1 }, how);
                data.Add("first frame over three reads", new[] { 3, 4, Three.Length - 7 }, how);
                data.Add("cut between the frames' bytes", new[] { 12, Three.Length - 12 }, how);
                data.Add("the last frame split from two whole ones", new[] { 21, Three.Length - 21 }, how);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Splits))]
    public void Frames_come_out_whole_and_in_order_however_the_reads_fall(string _, int[] sizes, Reads how)
    {
        var reads = new List<byte[]>();
        int at = 0;
        // The sizes of a case must add up to the stream's length, or the last frame stays
        // incomplete.
        foreach (int n in sizes) { reads.Add(Three[at..(at + n)]); at += n; }
        var got = Feed(new FrameAssembler(16), how, reads.ToArray());
        Assert.Equal(3, got.Count);
        Assert.Equal((0x0601, 1), (got[0].Type, got[0].Serial));
        Assert.Equal(new byte[] { 1, 2, 3 }, got[0].Body);
        Assert.Equal((65535, 2), (got[1].Type, got[1].Serial));
        Assert.Empty(got[1].Body);
        Assert.Equal((7, 3), (got[2].Type, got[2].Serial));
        Assert.Equal(new byte[] { 9 }, got[2].Body);
    }

    [Fact]
    public void A_frame_is_taken_only_when_its_last_byte_arrived()
    {
        var a = new FrameAssembler();
        var frame = NetFrame.Build(2000, 9, new byte[] { 4, 5 });
        Assert.Empty(Feed(a, frame[..2]));
        Assert.Equal(2, a.Buffered);
        // All but the last byte is in by now, and still no frame comes out.
        Assert.Empty(Feed(a, frame[2..^1]));
        Assert.Single(Feed(a, frame[^1..]));
        Assert.Equal(0, a.Buffered);
    }

    [Theory]
    [InlineData(new byte[] { 0x00, 0x00, 0x00 }, 65535)]
    [InlineData(new byte[] { 0x00, 0x05, 0x00 }, 65535)]
    [InlineData(new byte[] { 0x01, 0x00, 0x00 }, 255)]
    public void A_length_below_the_header_or_above_the_limit_is_refused(byte[] head, int max)
    {
        // Taken as big endian, the first two bytes give 0 and 5, both shorter than the header, and
        // 256, one above the limit of 255. The refusal comes before any body has arrived.
        var a = new FrameAssembler { MaxLength = max };
        a.Append(head);
        Assert.Throws<InvalidDataException>(() => a.TryTake(out _));
    }
}
