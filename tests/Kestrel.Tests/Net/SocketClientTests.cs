/*
 * Drives one SocketClient over loopback against a RawPeer, so that wire bytes, script calls and
 * reported connection states can be checked exactly. Tests usually begin with ConnectRaw, then
 * send from either end and run host frames with Frames or FramesUntil until the recorded calls or
 * states show the outcome. Until waits without running a frame, which lets a test see what the
 * connection holds before the scripts get it. Settings such as MaxFrameLength and MsgSnLimit must
 * be in place before the peer sends the bytes they apply to.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Net;

/// <summary>One connection against a bare peer that sends and checks exact bytes.</summary>
[Collection("engine")]
public sealed class SocketClientTests : NetHost
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each test gets its own listener on a port the
    /// system picks.
    /// </summary>
    readonly RawPeer m_peer = new();

    /// <summary>
    /// Returns only once the peer has accepted the link; RawPeer throws after ten seconds without a
    /// client. Connected and StartHeart find the connection again by the name given here.
    /// </summary>
    SocketClient ConnectRaw()
    {
        var c = Connect("socket_raw", "127.0.0.1", m_peer.Port);
        m_peer.Accepted();
        return c;
    }

    [Fact]
    public void Sent_frames_carry_the_length_type_and_a_serial_counted_from_one()
    {
        var c = ConnectRaw();
        c.SendMessage(7, null);
        // The length counts the type, the serial and the body but not itself: 2 + 4 + 0 = 6 here,
        // and 2 + 4 + 3 = 9 for the last frame below.
        Assert.Equal(new byte[] { 0, 6, 0, 7, 0, 0, 0, 1 }, m_peer.Read(8));
        for (int i = 0; i < 3; i++) c.SendMessage(8, null);
        c.SendMessage(0x0601, new byte[] { 0xA, 0xB, 0xC });
        // Skips the three empty frames of 8 bytes each, so the next read starts at the fifth
        // frame.
        m_peer.Read(24);
        Assert.Equal(new byte[] { 0, 9, 6, 1, 0, 0, 0, 5, 0xA, 0xB, 0xC }, m_peer.Read(11));
    }

    [Fact]
    public void A_body_too_long_for_the_length_field_is_refused_and_nothing_is_sent()
    {
        var c = ConnectRaw();
        Assert.Throws<ArgumentException>(() => c.SendMessage(3000, new byte[NetFrame.MaxBodyLength + 1]));
        c.SendMessage(3001, new byte[NetFrame.MaxBodyLength]);
        var frame = m_peer.ReadFrame();
        // Serial 1 shows that the refused message used up no number, and its place as the first
        // frame read shows that none of its bytes went out.
        Assert.Equal((3001, 1, NetFrame.MaxBodyLength), (frame.Type, frame.Serial, frame.Body.Length));
    }

    [Fact]
    public void Received_frames_reach_the_scripts_whole_and_in_order_however_they_are_cut()
    {
        ConnectRaw();
        var frames = Enumerable.Range(0, 6).Select(i => NetFrame.Build((ushort)(2000 + i), i, new byte[] { (byte)i, 0xEE })).ToArray();
        m_peer.SendByteByByte(frames[0]);
        // This write ends after the first byte of frame 4, which splits its two-byte length field;
        // the next write brings the rest together with frame 5.
        m_peer.Send(frames[1].Concat(frames[2]).Concat(frames[3]).Concat(frames[4][..1]).ToArray());
        m_peer.Send(frames[4][1..].Concat(frames[5]).ToArray());
        FramesUntil(() => Scripts.Messages().Count == 6, "six messages");
        var got = Scripts.Messages();
        Assert.Equal(Enumerable.Range(2000, 6), got.Select(m => m.Type));
        Assert.All(got, m => Assert.Equal(new byte[] { (byte)(m.Type - 2000), 0xEE }, m.Body.ReadBuffer()));
    }

    // Bodies are handed on in place from the receive chunks: later reads must never change one.
    [Fact]
    public void Bodies_stay_as_received_while_several_receive_chunks_of_frames_follow()
    {
        ConnectRaw();
        // Lengths run from 700 to 999, so frame ends fall at shifting places in the receive
        // chunks, and message 150 has the longest body allowed. The fill byte wraps after 255, but
        // bodies with the same fill still differ in length.
        var bodies = Enumerable.Range(0, 300).Select(i => Enumerable.Repeat((byte)i, i == 150 ? NetFrame.MaxBodyLength : 700 + i).ToArray()).ToArray();
        m_peer.Send(bodies.SelectMany((b, i) => NetFrame.Build((ushort)(3000 + i), i, b)).ToArray());
        FramesUntil(() => Scripts.Messages().Count == bodies.Length, "every message");
        // The bodies are compared only after the last one has arrived, so a chunk overwritten by a
        // later read would show up here.
        var got = Scripts.Messages();
        for (int i = 0; i < bodies.Length; i++) Assert.Equal(bodies[i], got[i].Body.ReadBuffer());
    }

    [Fact]
    public void An_empty_body_put_together_across_reads_reads_as_empty()
    {
        ConnectRaw();
        var empty = NetFrame.Build(2100, 1, default);
        m_peer.Send(empty[..5]);
        // Waiting for exactly 5 held bytes proves that the first part was read on its own;
        // otherwise both parts could arrive in one read and nothing would be put together.
        Until(() => Connected("socket_raw").BufferedBytes == 5, "the first part");
        m_peer.Send(empty[5..]);
        FramesUntil(() => Scripts.Messages().Count == 1, "the message");
        Assert.Empty(Scripts.Messages()[0].Body.ReadBuffer());
    }

    SocketClient Connected(string name) => (SocketClient)Net.GetConnect(name);

    [Fact]
    public void A_received_type_above_32767_is_handed_on_unsigned()
    {
        ConnectRaw();
        m_peer.Send(NetFrame.Build(0xFFFF, 1, new byte[] { 1 }));
        FramesUntil(() => Scripts.Messages().Count == 1, "the message");
        // Read as a signed 16-bit number, 0xFFFF would come out as -1.
        Assert.Equal(65535, Scripts.Messages()[0].Type);
    }

    /// <summary>
    /// A length must cover at least the 6 bytes of type and serial, so 3 and 0 are too short.
    /// 0x0401 is 1025, which is over the limit of 1024 set for that row.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x03, 0x01, 0x02, 0x03 }, 65535)]
    [InlineData(new byte[] { 0x00, 0x00, 0x00 }, 65535)]
    [InlineData(new byte[] { 0x04, 0x01, 0x00 }, 1024)]
    public void A_bad_received_length_closes_the_connection_with_a_state(byte[] bytes, int maxLength)
    {
        var c = ConnectRaw();
        c.MaxFrameLength = maxLength;
        var good = NetFrame.Build(2000, 1, new byte[] { 1 });
        m_peer.Send(good.Concat(bytes).ToArray());
        FramesUntil(() => States("OnException").Count == 1, "the exception state");
        // The good frame sent ahead of the bad length still reaches the scripts, and nothing after
        // it does.
        Assert.Single(Scripts.Messages());
        Assert.False(c.Connected);
        Assert.Null(c.client);
    }

    [Fact]
    public void A_peer_close_reports_one_disconnect_even_when_a_send_fails_after_it()
    {
        var c = ConnectRaw();
        m_peer.CloseClient();
        FramesUntil(() => States("OnDisconnect").Count == 1, "the disconnect state");
        Assert.Contains("Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect", Lines(LogLevel.Error));
        c.SendMessage(2000, null);
        // A second state would need frames to come out, so a few run before the count is checked
        // again.
        Frames(3);
        Assert.Single(States("OnDisconnect"));
        Assert.Empty(States("OnException"));
    }

    [Fact]
    public void A_reset_mid_frame_reports_an_exception_and_keeps_what_came_before()
    {
        ConnectRaw();
        var whole = NetFrame.Build(2000, 1, new byte[] { 1 });
        var half = NetFrame.Build(2001, 2, new byte[10])[..6];
        m_peer.Send(whole.Concat(half).ToArray());
        // A reset can make the system discard bytes that were received but not yet read, so the
        // whole frame must be taken in before the peer resets. No host frame has run yet, so the
        // message is still waiting when the link breaks.
        Until(() => SocketClient.MsgSnCount == 1, "the whole frame to arrive");
        m_peer.Reset();
        FramesUntil(() => States("OnException").Count == 1, "the exception state");
        Assert.Empty(States("OnDisconnect"));
        Assert.Equal(new[] { 2000 }, Scripts.Messages().Select(m => m.Type));
    }

    [Fact]
    public void A_connect_that_fails_reports_an_exception_state()
    {
        int port;
        // The listener is disposed at once, which leaves a port number that was free a moment ago
        // and has nobody listening.
        using (var closed = new RawPeer()) port = closed.Port;
        var c = Net.CreateConnect("127.0.0.1", port, ConnectType.SOCKET, "socket_nowhere");
        FramesUntil(() => States("OnException").Contains("socket_nowhere"), "the failed connect's state");
        Assert.Empty(States("OnConnect"));
        Assert.False(((SocketClient)c).Connected);
    }

    [Fact]
    public void Connecting_a_live_connection_is_refused_and_the_link_stays()
    {
        var c = ConnectRaw();
        c.SendConnect();
        Assert.Contains("我还有救啊！", Lines(LogLevel.Error));
        c.SendMessage(7, null);
        // The first peer link still carries the frame, with serial 1, so the refused call neither
        // replaced the link nor used up a number.
        Assert.Equal(new byte[] { 0, 6, 0, 7, 0, 0, 0, 1 }, m_peer.Read(8));
        Frames(2);
        Assert.Empty(States("OnException"));
        Assert.Empty(States("OnDisconnect"));
    }

    [Fact]
    public void A_closed_connection_keeps_its_address_and_connects_again()
    {
        var c = ConnectRaw();
        c.SendMessage(7, null);
        m_peer.Read(8);
        m_peer.Send(NetFrame.Build(2000, 1, new byte[] { 1 })[..5]);
        Until(() => c.BufferedBytes == 5, "half a frame held");
        c.Close();
        // Left in place, the five held bytes would be joined to the first bytes of the next link
        // and spoil its first frame.
        Assert.Equal(0, c.BufferedBytes);
        Assert.NotNull(c.EndPoint);
        Assert.False(SocketClient.loggedIn);

        using var second = new RawPeer();
        c.SetAddress("127.0.0.1", second.Port);
        c.SendConnect();
        FramesUntil(() => States("OnConnect").Count == 2, "the second connect");
        second.Send(NetFrame.Build(2002, 1, new byte[] { 2 }));
        FramesUntil(() => Scripts.Messages().Count == 1, "a message on the new link");
        Assert.Equal(2002, Scripts.Messages()[0].Type);
        Assert.Equal(new byte[] { 2 }, Scripts.Messages()[0].Body.ReadBuffer());
        c.SendMessage(7, null);
        // Serials go on counting across links: 1 went out on the old link, so the new one starts
        // with 2.
        Assert.Equal(2, second.ReadFrame().Serial);
    }

    [Fact]
    public void The_received_serial_numbers_kept_are_bounded()
    {
        SocketClient.MsgSnLimit = 10;
        ConnectRaw();
        m_peer.Send(Enumerable.Range(0, 50).SelectMany(i => NetFrame.Build(2000, i, default)).ToArray());
        FramesUntil(() => Scripts.Messages().Count == 50, "fifty messages");
        Assert.Equal(10, SocketClient.MsgSnCount);
    }

    [Fact]
    public void Heartbeats_go_out_every_sixty_quarter_second_frames_once_switched_on()
    {
        var c = ConnectRaw();
        // No heartbeat may go out before StartHeart. One sent during these frames would reach the
        // peer ahead of message 2500 and fail the next check.
        Frames(200);
        c.SendMessage(2500, null);
        Assert.Equal(2500, m_peer.ReadFrame().Type);

        Net.StartHeart("socket_raw");
        // Message 2501 is a marker: the peer reads it first only if the 59 frames sent no
        // heartbeat. The 60th frame then sends one, and the count starts over.
        Frames(59);
        c.SendMessage(2501, null);
        Assert.Equal(2501, m_peer.ReadFrame().Type);
        Frames(1);
        // Heartbeats take serials from the same counter as other messages: 2500 and 2501 had 1 and
        // 2, so this is 3; 2502 takes 4 and the next heartbeat 5.
        Assert.Equal((ConnectStateCode.DceHeartMessage, 3, 0), Shape(m_peer.ReadFrame()));
        Frames(59);
        c.SendMessage(2502, null);
        Assert.Equal(2502, m_peer.ReadFrame().Type);
        Frames(1);
        Assert.Equal((ConnectStateCode.DceHeartMessage, 5, 0), Shape(m_peer.ReadFrame()));
    }

    // The peer writes numbered frames without pause. Until the game runs a frame, the connection fills to
    // its bound and stops reading; then every frame's drain ends although the flood goes on, and once the
    // flood stops every message has arrived, in order.
    [Fact]
    public void A_flood_stays_within_the_queue_bound_and_arrives_whole_and_in_order()
    {
        var c = ConnectRaw();
        Assert.Equal(SocketClient.DefaultMaxQueuedBytes, c.MaxQueuedBytes);
        // Zero is raised to the smallest bound allowed, which the flood fills quickly.
        c.MaxQueuedBytes = 0;
        int limit = c.MaxQueuedBytes;
        Assert.Equal(SocketClient.MinQueuedBytes, limit);
        const int BodySize = 24, PerWrite = 2048;
        // What a drain can find queued at most, and so the most one frame may deliver.
        int perFrame = limit / (NetFrame.HeaderSize + BodySize);

        using var stop = new CancellationTokenSource();
        long most = 0;
        // Samples the queue from its own task, so the highest value also covers moments between
        // and during frames. Only this task writes the maximum; the test reads it at the end.
        var watch = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Interlocked.Exchange(ref most, Math.Max(Interlocked.Read(ref most), c.QueuedBytes));
                Thread.Sleep(1);
            }
        });
        // Only the flood task writes this, and only after a whole batch has been handed to the
        // socket, so it may lag behind what has already arrived.
        int sent = 0;
        var flood = Task.Run(() =>
        {
            var body = new byte[BodySize];
            while (!stop.IsCancellationRequested)
            {
                int first = Volatile.Read(ref sent);
                m_peer.Send(Enumerable.Range(first, PerWrite).SelectMany(i =>
                {
                    // Each body opens with the message's own number, which the order check at the
                    // end reads back.
                    BitConverter.TryWriteBytes(body, i);
                    return NetFrame.Build(2000, i, body);
                }).ToArray());
                Volatile.Write(ref sent, first + PerWrite);
            }
        });

        // No frame runs: the reader stops short of the bound, with less than a read's room left.
        Until(() => c.QueuedBytes > limit - 8192, "the connection to fill up to its bound");

        int thisFrame = 0;
        // The throw breaks off a drain that would otherwise run on as long as the flood does, and
        // Frame looks for a logged exception after every step.
        Scripts.OnCall = (path, _) =>
        {
            if (path == "Network.OnSocket" && ++thisFrame > perFrame)
                throw new InvalidOperationException("one frame's drain went past what the bound lets be queued");
        };
        void Frame()
        {
            thisFrame = 0;
            Host.Step();
            Assert.Empty(Lines(LogLevel.Exception));
        }
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // One frame may deliver at most perFrame messages, so this target takes some twenty frames
        // or more.
        while (Scripts.Calls.Count < 20 * perFrame)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(60), "timed out waiting for the flood to flow");
            Frame();
        }
        // The sender is still at work, so the drains above ended by their own bound and not for
        // want of data.
        Assert.False(flood.IsCompleted);

        stop.Cancel();
        // The flood task may be blocked in a send that can finish only when the connection reads
        // again, so frames must go on running until both tasks end and the last batch is
        // delivered.
        while (!flood.IsCompleted || !watch.IsCompleted || Scripts.Calls.Count < Volatile.Read(ref sent))
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(120), "timed out waiting for the rest of the flood");
            Frame();
            Thread.Sleep(1);
        }
        var got = Scripts.Messages();
        Assert.Equal(sent, got.Count);
        for (int i = 0; i < got.Count; i++)
            if (got[i].Body.ReadInt() != i) Assert.Fail($"message {i} arrived out of order");
        // The lower limit proves that the queue really filled up, the upper one that no sample
        // went past the bound.
        Assert.InRange(Interlocked.Read(ref most), limit - 8192, limit);
        Assert.Equal(0, c.QueuedBytes);
    }

    /// <summary>
    /// Reduces a frame to values that compare by content; the body array itself would compare by
    /// reference.
    /// </summary>
    static (int, int, int) Shape((int Type, int Serial, byte[] Body) f) => (f.Type, f.Serial, f.Body.Length);

    public override void Dispose()
    {
        base.Dispose();
        m_peer.Dispose();
    }
}
