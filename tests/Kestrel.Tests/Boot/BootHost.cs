using Kestrel.Engine;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Boot;

/// <summary>
/// A headless host in temporary folders ("data", "persistent", "package"), with the boot settings
/// at their start values. A test may restart it with other options; logged lines are collected.
/// </summary>
public abstract class BootHost : IDisposable
{
    readonly TestHostBuilder m_hosts = new("kestrel-boot-") { Persistent = "persistent", Data = "data" };
    // Built by m_hosts, which disposes every host it built.
    protected EngineHost Host { get; private set; }

    protected BootHost()
    {
        AppConst.ResetForTests();
        Util.LuaBridge = null;
        Host = Start();
    }

    protected string Root => m_hosts.Root;
    protected CapturedLog Logged => m_hosts.Log;

    /// <summary>The screen size of the hosts started from now on; null keeps the host's default.</summary>
    protected (int Width, int Height)? Screen { set => m_hosts.Screen = value; }
    protected string DataDir => m_hosts.PathOf("data");
    protected string PersistentDir => m_hosts.PathOf("persistent");
    protected string PackageDir => m_hosts.PathOf("package");

    protected EngineHost Restart(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string version = "1.0.0",
        NetworkReachability? reachability = null, int? seed = null)
    {
        Host.Dispose();
        Host = Start(platform, version, reachability, seed);
        return Host;
    }

    EngineHost Start(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string version = "1.0.0",
        NetworkReachability? reachability = null, int? seed = null)
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackageDir);
        (m_hosts.Platform, m_hosts.Version, m_hosts.Reachability, m_hosts.Seed) = (platform, version, reachability, seed);
        return m_hosts.Build();
    }

    protected List<string> Lines(LogLevel level) => Logged.Lines(level);

    public virtual void Dispose()
    {
        m_hosts.Dispose();
        Util.LuaBridge = null;
        AppConst.ResetForTests();
    }
}
