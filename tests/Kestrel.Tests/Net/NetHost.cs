using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Net;

/// <summary>
/// A headless host with a network manager registered on "GameManager", the two network commands,
/// and a recording stand-in for the scripts. Frames last 0.25 s of game time.
/// </summary>
public abstract class NetHost : IDisposable
{
    readonly TestHostBuilder m_hosts = new("kestrel-net-") { Clock = new FixedClock(0.25) };
    protected readonly ScriptCalls Scripts = new();
    // Built by m_hosts, which disposes every host it built.
    protected EngineHost Host { get; }
    protected readonly NetworkManager Net;

    protected NetHost()
    {
        AppFacade.ResetForTests();
        SocketClient.ClearQueuesForTests();
        Host = m_hosts.Build();
        Util.LuaBridge = Scripts.Invoke;
        new GameObject(ManagerName.Game).AddComponent<PoolManager>();
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, CommandClasses.Find(AppConst.DefaultSocketCommand));
        facade.RegisterCommand(NotiConst.NETSTATE_MESSAGE, CommandClasses.Find(AppConst.DefaultNetStateCommand));
        Net = facade.AddManager<NetworkManager>(ManagerName.Network);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    protected void FramesUntil(Func<bool> condition, string what, int limitMs = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > limitMs) Assert.Fail("timed out waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    protected static void Until(Func<bool> condition, string what, int limitMs = 10_000)
    {
        if (!SpinWait.SpinUntil(condition, limitMs)) Assert.Fail("timed out waiting for " + what);
    }

    protected List<string> Lines(LogLevel level) => m_hosts.Log.Lines(level);

    /// <summary>Connection names of the states handed to the scripts under the function name.</summary>
    protected List<string> States(string func) => Scripts.To("Network." + func).Select(a => (string)a[0]!).ToList();

    /// <summary>Creates a connection and runs frames until the scripts were told it connected.</summary>
    protected SocketClient Connect(string name, string host, int port)
    {
        var c = (SocketClient)Net.CreateConnect(host, port, ConnectType.SOCKET, name);
        FramesUntil(() => States("OnConnect").Contains(name), name + " to connect");
        return c;
    }

    protected static byte[] Body(Action<ByteBuffer> write)
    {
        var b = new ByteBuffer();
        write(b);
        return b.ToBytes();
    }

    public virtual void Dispose()
    {
        m_hosts.Dispose();
        Util.LuaBridge = null;
        SocketClient.ClearQueuesForTests();
        AppFacade.ResetForTests();
    }
}
