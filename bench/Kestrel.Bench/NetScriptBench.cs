using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Bench;

/// <summary>
/// One received message into the script function "Network.OnSocket" of the real Lua host: queued as a
/// network thread queues it, drained by the network manager in a frame, sent as the "DispatchMessage"
/// notification to its command, which calls the script with the id and the body buffer. The baseline is the
/// bare typed call of the same function with the same buffer. The script reads one int from the body.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class NetScriptBench : IDisposable
{
    const int Messages = 1000;
    const int MessageType = 2000;

    const string Script = """
        Network = { sum = 0, count = 0 }
        function Network.OnConnect(name) Network.connected = name end
        function Network.OnSocket(id, buffer)
            Network.sum = Network.sum + buffer:ReadInt()
            Network.count = Network.count + 1
        end
        """;

    string m_root = null!;
    EngineHost m_host = null!;
    LuaManager m_manager = null!;
    TcpListener m_listener = null!;
    ByteBuffer m_body = null!;
    byte[] m_bytes = null!;

    // The manager's machine, which the host's end closes.
    LuaState Lua => m_manager.lua!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new EngineHost(new EngineOptions { PersistentDataPath = m_root, PackagePath = m_root, DataPath = m_root });
        m_host.Log.FilterLevel = 0;
        new GameObject(ManagerName.Game).AddComponent<PoolManager>();
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, CommandClasses.Find(AppConst.DefaultSocketCommand));
        facade.RegisterCommand(NotiConst.NETSTATE_MESSAGE, CommandClasses.Find(AppConst.DefaultNetStateCommand));
        m_manager = facade.AddManager<LuaManager>(ManagerName.Lua);
        if (Lua.DoString(Script) == null) throw new InvalidOperationException("the bench script did not run");
        var net = facade.AddManager<NetworkManager>(ManagerName.Network);

        // One started connection, so the manager's drain walks it each frame.
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        net.CreateConnect("127.0.0.1", ((IPEndPoint)m_listener.LocalEndpoint).Port, ConnectType.SOCKET, "socket_bench");
        if (!SpinWait.SpinUntil(() => { m_host.Step(); return Count("connected") != null; }, 10_000))
            throw new TimeoutException("the bench connection did not connect");

        var body = new ByteBuffer();
        body.WriteInt(7);
        body.WriteString("body");
        m_bytes = body.ToBytes();
        m_body = new ByteBuffer(m_bytes);

        ThroughTheDrain();
        ThroughTheDrainFreshBodies();
        if (Count("count") is not long n || n != 2 * Messages) throw new InvalidOperationException("the drain did not reach the script");
    }

    object? Count(string field) => Lua.DoString("return Network." + field)![0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void BareCall()
    {
        for (int i = 0; i < Messages; i++)
        {
            m_body.ResetPositon();
            Lua.Invoke("Network.OnSocket", MessageType, m_body);
        }
    }

    /// <summary>The bare call with a new body buffer each time, as <see cref="ThroughTheDrainFreshBodies"/> has.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public void BareCallFreshBodies()
    {
        for (int i = 0; i < Messages; i++) Lua.Invoke("Network.OnSocket", MessageType, new ByteBuffer(m_bytes));
    }

    /// <summary>The queue, the frame's drain, the notification and its command; the same body each time.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public void ThroughTheDrain()
    {
        for (int i = 0; i < Messages; i++) SocketClient.AddMessage(MessageType, m_body);
        m_host.Step();
    }

    /// <summary>As received: every message has a body buffer of its own, a new handle for the scripts.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public void ThroughTheDrainFreshBodies()
    {
        for (int i = 0; i < Messages; i++) SocketClient.AddMessage(MessageType, new ByteBuffer(m_bytes));
        m_host.Step();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_host.Dispose();
        // The host's end has closed the manager already; this only makes the ownership plain.
        m_manager.Dispose();
        m_listener.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }
}
