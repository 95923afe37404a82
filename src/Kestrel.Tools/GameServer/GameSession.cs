/*
 * Serves one TCP connection: bytes from the socket are assembled into frames, each frame is
 * dispatched by its message type, and answers go out framed with a rising serial number. Run
 * starts the read loop and, when the interval is positive, a heartbeat loop; timed pushes run as
 * further tasks beside them. A fault mode, settable at any moment, changes what reaches the
 * socket. The end of the read loop, a failed write and a forced reset all lead to Close, which
 * cancels the token those tasks wait on.
 */
using System.Net.Sockets;

namespace Kestrel.Tools.GameServer;

/// <summary>One client of the sample game server. Writes from the reader, the pushes and the heartbeat are serialised by one lock.</summary>
internal sealed class GameSession
{
    static readonly byte[] s_garbage = { 0x00, 0x02, 0xDE, 0xAD, 0xBE, 0xEF, 0x47, 0x41, 0x52, 0x42, 0x41, 0x47, 0x45 };

    readonly GameServer m_server;
    readonly TcpClient m_tcp;
    readonly NetworkStream m_stream;
    /// <summary>
    /// Cancelled by Close or by the server's stop token; this ends the pending read, the timed
    /// pushes and the heartbeat.
    /// </summary>
    readonly CancellationTokenSource m_life;
    readonly object m_writeLock = new();
    readonly FrameAssembler m_frames = new();
    /// <summary>
    /// Advanced only under m_writeLock, so frames are written in serial order; the first one
    /// carries 1.
    /// </summary>
    int m_serial;
    /// <summary>
    /// Volatile because it can change while the push and heartbeat tasks are sending.
    /// </summary>
    volatile Misbehaviour m_mode;
    int m_closed;
    /// <summary>
    /// Touched only while the read loop handles a frame, one at a time, so this and m_match need no
    /// lock.
    /// </summary>
    string? m_player;
    ReversiMatch? m_match;

    public GameSession(GameServer server, TcpClient tcp, CancellationToken serverStop)
    {
        m_server = server;
        m_tcp = tcp;
        // Without Nagle's algorithm the one-byte writes of SingleBytes are not held back to be
        // merged.
        m_tcp.NoDelay = true;
        m_stream = tcp.GetStream();
        m_life = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
    }

    public void Run()
    {
        _ = Read();
        if (m_server.HeartbeatInterval > TimeSpan.Zero) _ = Heartbeat(m_server.HeartbeatInterval);
    }

    async Task Read()
    {
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int read = await m_stream.ReadAsync(buffer, m_life.Token).ConfigureAwait(false);
                // A read of zero bytes means the peer has closed its sending side.
                if (read < 1) break;
                m_frames.Append(buffer.AsSpan(0, read));
                while (m_frames.TryTake(out var frame)) Handle(NetFrame.TypeOf(frame), NetFrame.BodyOf(frame).ToArray());
            }
        }
        catch (Exception) { }
        // Reached after end of stream, cancellation or a socket error, and also when handling a
        // frame throws, so an exception from Handle ends the session.
        Close();
    }

    /// <summary>
    /// Types without a case are ignored and get no answer.
    /// </summary>
    void Handle(ushort type, byte[] body)
    {
        switch (type)
        {
            case GameServerMessages.ClientHeart:
                m_server.CountHeart();
                break;
            case GameServerMessages.LoginRequest:
                var reply = new ByteBuffer();
                reply.WriteInt(0);
                reply.WriteString(new ByteBuffer(body).ReadString());
                reply.WriteInt(m_server.NextPlayerId());
                Send(GameServerMessages.LoginReply, reply.ToBytes());
                break;
            case GameServerMessages.EchoRequest:
                Send(GameServerMessages.EchoReply, body);
                break;
            case GameServerMessages.PushRequest:
                var ask = new ByteBuffer(body);
                int count = ask.ReadInt(), interval = ask.ReadInt();
                // A batch is written before the next frame is handled; timed pushes run beside the
                // read loop, so other answers can fall between them.
                if (interval <= 0) PushAll(count);
                else _ = PushTimed(count, TimeSpan.FromMilliseconds(interval));
                break;
            case GameServerMessages.MisbehaveRequest:
                Misbehave((Misbehaviour)new ByteBuffer(body).ReadInt());
                break;
            case GameServerMessages.ReversiLogin:
            case GameServerMessages.StartMatch:
            case GameServerMessages.Move:
                Reversi(type, body);
                break;
        }
    }

    void Reversi(ushort type, byte[] body)
    {
        MatchState state;
        try
        {
            switch (type)
            {
                case GameServerMessages.ReversiLogin:
                    m_player = ReversiWire.ReadName(body);
                    Send(GameServerMessages.ReversiLoginReply, ReversiWire.LoginReply(m_server.NextPlayerId(), m_player));
                    return;
                case GameServerMessages.StartMatch when m_player == null:
                    state = new MatchState { Error = "log in before a match" };
                    break;
                case GameServerMessages.StartMatch:
                    m_match = new ReversiMatch(m_server.NextMatchSeed());
                    state = m_match.Start();
                    break;
                default:
                    // Without a match the ?. skips ReadCell as well, so the body is not even
                    // parsed.
                    state = m_match?.Move(ReversiWire.ReadCell(body)) ?? new MatchState { Error = "no match is being played" };
                    break;
            }
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            // A body that fails to parse, a login's included, is answered with a MatchState and
            // the session goes on.
            state = new MatchState { Error = "bad message: " + e.Message, Cells = m_match?.Board.Cells() ?? [] };
        }
        Send(GameServerMessages.MatchState, ReversiWire.Encode(state));
    }

    static byte[] PushBody(int index, int count)
    {
        var body = new ByteBuffer();
        body.WriteInt(index);
        body.WriteInt(count);
        return body.ToBytes();
    }

    // All frames go out in as few writes as the socket takes, so a read holds many of them.
    void PushAll(int count)
    {
        using var all = new MemoryStream();
        lock (m_writeLock)
        {
            for (int i = 0; i < count; i++)
                all.Write(NetFrame.Build(GameServerMessages.Push, ++m_serial, PushBody(i, count)));
            // GetBuffer gives the whole backing array, hence the cut to Length. The batch passes
            // as one block, so under Repeat pushes 0, 1, 2 arrive as 0, 1, 2, 0, 1, 2.
            WriteLocked(all.GetBuffer().AsSpan(0, (int)all.Length));
        }
    }

    async Task PushTimed(int count, TimeSpan interval)
    {
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The wait comes before each push: count 3 at 100 ms sends indexes 0, 1, 2 after
                // about 100, 200 and 300 ms.
                await Task.Delay(interval, m_life.Token).ConfigureAwait(false);
                Send(GameServerMessages.Push, PushBody(i, count));
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task Heartbeat(TimeSpan interval)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(m_life.Token).ConfigureAwait(false))
                Send(GameServerMessages.ServerHeart, Array.Empty<byte>());
        }
        catch (OperationCanceledException) { }
    }

    public void Send(ushort type, ReadOnlySpan<byte> body)
    {
        // Cut before framing, so the frame is built around the shorter body; 9 bytes become 4.
        if (m_mode == Misbehaviour.CutBodies) body = body[..(body.Length / 2)];
        // The serial advances even when the mode makes WriteLocked drop the frame.
        lock (m_writeLock) WriteLocked(NetFrame.Build(type, ++m_serial, body));
    }

    public void Misbehave(Misbehaviour mode)
    {
        m_mode = mode;
        if (mode == Misbehaviour.ResetMidFrame) ResetMidFrame();
        else if (mode == Misbehaviour.Garbage) lock (m_writeLock) Write(s_garbage);
    }

    void ResetMidFrame()
    {
        var frame = NetFrame.Build(GameServerMessages.EchoReply, m_serial + 1, new byte[16]);
        lock (m_writeLock)
        {
            // Calls Write directly, because WriteLocked already drops everything in this mode.
            Write(frame.AsSpan(0, frame.Length / 2));
            try
            {
                // Lingering with a zero timeout makes the close send a TCP reset instead of an
                // orderly end.
                m_tcp.Client.LingerState = new LingerOption(true, 0);
                m_tcp.Client.Close();
            }
            catch (Exception) { }
        }
        Close();
    }

    /// <summary>
    /// The caller must hold m_writeLock, so that single bytes or a repeated block are not mixed
    /// with another frame.
    /// </summary>
    void WriteLocked(ReadOnlySpan<byte> bytes)
    {
        switch (m_mode)
        {
            case Misbehaviour.Silent:
            case Misbehaviour.ResetMidFrame:
                return;
            case Misbehaviour.SingleBytes:
                for (int i = 0; i < bytes.Length; i++) Write(bytes.Slice(i, 1));
                return;
            case Misbehaviour.Repeat:
                Write(bytes);
                Write(bytes);
                return;
            default:
                Write(bytes);
                return;
        }
    }

    void Write(ReadOnlySpan<byte> bytes)
    {
        // A failed write closes the session instead of throwing to the sender; loops then stop
        // through the cancelled token.
        try { m_stream.Write(bytes); }
        catch (Exception) { Close(); }
    }

    public void Close()
    {
        // Several tasks may arrive here, but only the one that swaps 0 for 1 does the teardown.
        if (Interlocked.Exchange(ref m_closed, 1) != 0) return;
        m_life.Cancel();
        m_tcp.Dispose();
        m_server.Forget(this);
    }
}
