using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.Tests.Net;

/// <summary>
/// A headless host with a network manager registered on "GameManager", the two network commands,
/// and a recording stand-in for the scripts. Frames last 0.25 s of game time.
/// </summary>
public abstract class NetHost : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "kestrel-net-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    protected readonly ScriptCalls Scripts = new();
    protected readonly EngineHost Host;
    protected readonly NetworkManager Net;

    protected NetHost()
    {
        AppFacade.ResetForTests();
        SocketClient.ClearQueuesForTests();
        Host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            PackagePath = Path.Combine(Root, "package"),
            Clock = new FixedClock(0.25),
        });
        Host.Log.Logged += (level, text) => { lock (Logged) Logged.Add((level, text)); };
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

    protected List<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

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
        Host.Dispose();
        Util.LuaBridge = null;
        SocketClient.ClearQueuesForTests();
        AppFacade.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
