using Kestrel.Engine;

namespace Kestrel.Tests.Boot;

/// <summary>
/// A headless host in temporary folders ("data", "persistent", "package"), with the boot settings
/// at their start values. A test may restart it with other options; logged lines are collected.
/// </summary>
public abstract class BootHost : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "kestrel-boot-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    protected EngineHost Host;

    protected BootHost()
    {
        AppConst.ResetForTests();
        Util.LuaBridge = null;
        Host = Start();
    }

    protected string DataDir => Path.Combine(Root, "data");
    protected string PersistentDir => Path.Combine(Root, "persistent");
    protected string PackageDir => Path.Combine(Root, "package");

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
        var host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = PersistentDir,
            PackagePath = PackageDir,
            DataPath = DataDir,
            Platform = platform,
            Version = version,
            Reachability = reachability,
            RandomSeed = seed,
        });
        host.Log.Logged += (level, text) => { lock (Logged) Logged.Add((level, text)); };
        return host;
    }

    protected List<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Util.LuaBridge = null;
        AppConst.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
