using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// Receiving a burst of frames over loopback: the host's connection (reads on network threads,
/// reassembly, pooled frame readers, the message queue, and the main thread's dispatch into a
/// command, without Lua) against a plain NetworkStream loop that cuts the same frames and copies
/// each body out. Each operation asks the peer for one burst and takes all of it.
/// </summary>
[MemoryDiagnoser]
public class NetBench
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

    SocketClient m_client = null!;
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

        m_raw = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true, ReceiveTimeout = 1000, SendTimeout = 1000 };
        m_raw.Connect(IPAddress.Loopback, port);
        m_rawStream = m_raw.GetStream();

        // The frame readers and writers come from pools that the first scene's pool manager makes.
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new EngineHost(new EngineOptions { PersistentDataPath = m_root, PackagePath = m_root });
        m_host.Log.FilterLevel = 0;
        new GameObject("GameManager").AddComponent<PoolManager>();

        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, static () => new CountingCommand());
        AppFacade.Instance.RegisterCommand(NotiConst.NETSTATE_MESSAGE, static () => new CountingCommand());
        m_client = new SocketClient(AddressFamily.InterNetwork) { Name = "socket_bench" };
        m_client.SetAddress("127.0.0.1", port);
        m_client.SendConnect();
        if (!SpinWait.SpinUntil(() => m_client.Connected, 10_000)) throw new TimeoutException("bench client did not connect");
        m_client.DispatcherMSGEvent();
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

    [Benchmark(Baseline = true)]
    public int RawNetworkStream()
    {
        m_rawStream.Write(NetFrame.Build(1, 1, default));
        int got = 0;
        while (got < Frames)
        {
            int read = m_rawStream.Read(m_rawRead);
            if (read < 1) throw new IOException("peer closed");
            if (m_rawPendingCount + read > m_rawPending.Length) Array.Resize(ref m_rawPending, m_rawPending.Length * 2);
            Buffer.BlockCopy(m_rawRead, 0, m_rawPending, m_rawPendingCount, read);
            m_rawPendingCount += read;
            int at = 0;
            while (m_rawPendingCount - at > 2)
            {
                int length = BinaryPrimitives.ReadUInt16BigEndian(m_rawPending.AsSpan(at));
                if (m_rawPendingCount - at - 2 < length) break;
                var frame = m_rawPending.AsSpan(at + 2, length);
                _ = BinaryPrimitives.ReadUInt16BigEndian(frame);
                _ = BinaryPrimitives.ReadInt32BigEndian(frame[2..]);
                _ = frame[6..].ToArray();
                at += 2 + length;
                got++;
            }
            m_rawPendingCount -= at;
            if (m_rawPendingCount > 0) Buffer.BlockCopy(m_rawPending, at, m_rawPending, 0, m_rawPendingCount);
        }
        return got;
    }

    /// <summary>Framing and queueing: the main thread takes every message from the queue.</summary>
    [Benchmark]
    public int HostConnection()
    {
        m_client.SendMessage(1, null);
        int taken = 0;
        while (taken < Frames)
        {
            if (SocketClient.TryTakeMessage(out var message)) { if (message.Value != null) taken++; }
            else Thread.SpinWait(50);
        }
        return taken;
    }

    /// <summary>The same, with every message sent on as the "DispatchMessage" notification to a counting command.</summary>
    [Benchmark]
    public int HostConnectionAndDispatch()
    {
        s_dispatched = 0;
        m_client.SendMessage(1, null);
        while (s_dispatched < Frames) m_client.DispatcherMSGEvent();
        return s_dispatched;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_stop.Cancel();
        m_client.Close();
        m_raw.Dispose();
        m_listener.Stop();
        m_host.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }
}
