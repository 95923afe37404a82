namespace Kestrel.Tests.Net;

public sealed class FrameAssemblerTests
{
    static readonly byte[] Two = NetFrame.Build(0x0601, 1, new byte[] { 1, 2, 3 }).Concat(NetFrame.Build(0xFFFF, 2, default)).ToArray();

    static List<(int Type, int Serial, byte[] Body)> Feed(FrameAssembler a, params byte[][] reads) => Feed(a, false, reads);

    // In place, every read lands in one reused receive buffer that the next read overwrites.
    static List<(int Type, int Serial, byte[] Body)> Feed(FrameAssembler a, bool inPlace, params byte[][] reads)
    {
        var got = new List<(int, int, byte[])>();
        var receive = new byte[64];
        foreach (var read in reads)
        {
            Array.Fill(receive, (byte)0xCC);
            read.CopyTo(receive, 0);
            if (inPlace) a.Append(receive, read.Length);
            else a.Append(read);
            while (a.TryTake(out var f)) got.Add((NetFrame.TypeOf(f), NetFrame.SerialOf(f), NetFrame.BodyOf(f).ToArray()));
        }
        return got;
    }

    public static TheoryData<string, int[], bool> Splits
    {
        get
        {
            var data = new TheoryData<string, int[], bool>();
            foreach (bool inPlace in new[] { false, true })
            {
                data.Add("both in one read", new[] { Two.Length }, inPlace);
                data.Add("single bytes", Enumerable.Repeat(1, Two.Length).ToArray(), inPlace);
                data.Add("a read ends inside the length field", new[] { 1, Two.Length - 1 }, inPlace);
                data.Add("first frame over three reads", new[] { 3, 4, Two.Length - 7 }, inPlace);
                data.Add("cut between the frames' bytes", new[] { 12, Two.Length - 12 }, inPlace);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Splits))]
    public void Frames_come_out_whole_and_in_order_however_the_reads_fall(string _, int[] sizes, bool inPlace)
    {
        var reads = new List<byte[]>();
        int at = 0;
        foreach (int n in sizes) { reads.Add(Two[at..(at + n)]); at += n; }
        var got = Feed(new FrameAssembler(16), inPlace, reads.ToArray());
        Assert.Equal(2, got.Count);
        Assert.Equal((0x0601, 1), (got[0].Type, got[0].Serial));
        Assert.Equal(new byte[] { 1, 2, 3 }, got[0].Body);
        Assert.Equal((65535, 2), (got[1].Type, got[1].Serial));
        Assert.Empty(got[1].Body);
    }

    [Fact]
    public void A_frame_is_taken_only_when_its_last_byte_arrived()
    {
        var a = new FrameAssembler();
        var frame = NetFrame.Build(2000, 9, new byte[] { 4, 5 });
        Assert.Empty(Feed(a, frame[..2]));
        Assert.Equal(2, a.Buffered);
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
        var a = new FrameAssembler { MaxLength = max };
        a.Append(head);
        Assert.Throws<InvalidDataException>(() => a.TryTake(out _));
    }
}
