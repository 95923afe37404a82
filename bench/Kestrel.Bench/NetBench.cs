using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// Receiving frames over loopback: the host's connection (reads on network threads, reassembly,
/// the message queue, and the main thread taking or dispatching each message, without Lua)
/// against a plain NetworkStream loop that cuts the same frames and copies each body out.
/// "Stream": the peer is always one burst ahead, so an operation measures steady throughput.
/// "Burst": each operation asks an idle link for one burst and takes all of it, so it also pays
/// for waking the reader.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NetBench : IDisposable
{
    const int Frames = 10_000;

    [Params(16, 256)]
    public int BodySize;

    TcpListener m_listener = null!;
    byte[] m_burst = null!;
    readonly CancellationTokenSource m_stop = new();

    TcpClient m_raw = null!;
    NetworkStream m_rawStream = null!;
    readonly byte[] m_rawRead = new byte[SocketClient.MAX_READ];
    byte[] m_rawPending = new byte[2 * SocketClient.MAX_READ];
    int m_rawPendingCount;

    TcpClient m_rawAhead = null!;
    NetworkStream m_rawAheadStream = null!;
    byte[] m_aheadPending = new byte[2 * SocketClient.MAX_READ];
    int m_aheadPendingCount;
    int m_aheadSurplus;
    bool m_rawAheadPrimed;

    SocketClient m_client = null!;
    SocketClient m_aheadClient = null!;
    bool m_hostAheadPrimed;
    EngineHost m_host = null!;
    string m_root = null!;
    static int s_dispatched;

    sealed class CountingCommand : ICommand
    {
        public void Execute(IMessage message)
        {
            if (message.Body is KeyValuePair<int, ByteBuffer>) s_dispatched++;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[BodySize];
        m_burst = Enumerable.Range(0, Frames).SelectMany(i => NetFrame.Build(2000, i, body)).ToArray();
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        _ = Serve();
        int port = ((IPEndPoint)m_listener.LocalEndpoint).Port;

        m_raw = RawClient(port);
        m_rawStream = m_raw.GetStream();
        m_rawAhead = RawClient(port);
        m_rawAheadStream = m_rawAhead.GetStream();

        // The frame readers and writers come from pools that the first scene's pool manager makes.
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new EngineHost(new EngineOptions { PersistentDataPath = m_root, PackagePath = m_root });
        m_host.Log.FilterLevel = 0;
        new GameObject("GameManager").AddComponent<PoolManager>();

        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, static () => new CountingCommand());
        AppFacade.Instance.RegisterCommand(NotiConst.NETSTATE_MESSAGE, static () => new CountingCommand());
        m_client = HostClient("socket_bench", port);
        m_aheadClient = HostClient("socket_ahead", port);
        m_client.DispatcherMSGEvent();
    }

    static TcpClient RawClient(int port)
    {
        var raw = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true, ReceiveTimeout = 1000, SendTimeout = 1000 };
        raw.Connect(IPAddress.Loopback, port);
        return raw;
    }

    static SocketClient HostClient(string name, int port)
    {
        var client = new SocketClient(AddressFamily.InterNetwork) { Name = name };
        client.SetAddress("127.0.0.1", port);
        client.SendConnect();
        if (!SpinWait.SpinUntil(() => client.Connected, 10_000)) throw new TimeoutException(name + " did not connect");
        return client;
    }

    // Every 8-byte request frame is answered with the whole burst.
    async Task Serve()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient peer;
            try { peer = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (OperationCanceledException) { return; }
            peer.NoDelay = true;
            _ = Task.Run(async () =>
            {
                var stream = peer.GetStream();
                var request = new byte[NetFrame.HeaderSize];
                try
                {
                    while (true)
                    {
                        await stream.ReadExactlyAsync(request, m_stop.Token);
                        await stream.WriteAsync(m_burst, m_stop.Token);
                    }
                }
                catch (Exception) { peer.Dispose(); }
            });
        }
    }

    static readonly byte[] Request = NetFrame.Build(1, 1, default);

    [BenchmarkCategory("Stream"), Benchmark(Baseline = true)]
    public int RawNetworkStreamAhead()
    {
        if (!m_rawAheadPrimed) { m_rawAheadStream.Write(Request); m_rawAheadPrimed = true; }
        m_rawAheadStream.Write(Request);
        int got = m_aheadSurplus + RawRead(m_rawAheadStream, ref m_aheadPending, ref m_aheadPendingCount, Frames - m_aheadSurplus);
        m_aheadSurplus = got - Frames;
        return got;
    }

    /// <summary>Framing and queueing at a steady rate: the main thread takes every message from the queue.</summary>
    [BenchmarkCategory("Stream"), Benchmark]
    public int HostConnectionAhead()
    {
        if (!m_hostAheadPrimed) { m_aheadClient.SendMessage(1, null); m_hostAheadPrimed = true; }
        m_aheadClient.SendMessage(1, null);
        return TakeAll();
    }

    [BenchmarkCategory("Burst"), Benchmark(Baseline = true)]
    public int RawNetworkStream()
    {
        m_rawStream.Write(Request);
        return RawRead(m_rawStream, ref m_rawPending, ref m_rawPendingCount, Frames);
    }

    // Reads until at least `frames` frames are cut; a frame of the next burst cut on the way counts too.
    int RawRead(NetworkStream stream, ref byte[] pending, ref int pendingCount, int frames)
    {
        int got = 0;
        while (got < frames)
        {
            int read = stream.Read(m_rawRead);
            if (read < 1) throw new IOException("peer closed");
            if (pendingCount + read > pending.Length) Array.Resize(ref pending, pending.Length * 2);
            Buffer.BlockCopy(m_rawRead, 0, pending, pendingCount, read);
            pendingCount += read;
            int at = 0;
            while (pendingCount - at > 2)
            {
                int length = BinaryPrimitives.ReadUInt16BigEndian(pending.AsSpan(at));
                if (pendingCount - at - 2 < length) break;
                var frame = pending.AsSpan(at + 2, length);
                _ = BinaryPrimitives.ReadUInt16BigEndian(frame);
                _ = BinaryPrimitives.ReadInt32BigEndian(frame[2..]);
                _ = frame[6..].ToArray();
                at += 2 + length;
                got++;
            }
            pendingCount -= at;
            if (pendingCount > 0) Buffer.BlockCopy(pending, at, pending, 0, pendingCount);
        }
        return got;
    }

    /// <summary>Framing and queueing: the main thread takes every message from the queue.</summary>
    [BenchmarkCategory("Burst"), Benchmark]
    public int HostConnection()
    {
        m_client.SendMessage(1, null);
        return TakeAll();
    }

    static int TakeAll()
    {
        int taken = 0;
        while (taken < Frames)
        {
            if (SocketClient.TryTakeMessage(out var message)) { if (message.Value != null) taken++; }
            else Thread.SpinWait(50);
        }
        return taken;
    }

    /// <summary>The same, with every message sent on as the "DispatchMessage" notification to a counting command.</summary>
    [BenchmarkCategory("Burst"), Benchmark]
    public int HostConnectionAndDispatch()
    {
        s_dispatched = 0;
        m_client.SendMessage(1, null);
        while (s_dispatched < Frames) m_client.DispatcherMSGEvent();
        return s_dispatched;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_stop.Cancel();
        m_client.Close();
        m_aheadClient.Close();
        m_rawStream.Dispose();
        m_raw.Dispose();
        m_rawAheadStream.Dispose();
        m_rawAhead.Dispose();
        m_listener.Dispose();
        m_host.Dispose();
        m_stop.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }
}
