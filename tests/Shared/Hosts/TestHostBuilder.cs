using Kestrel.Engine;

namespace Kestrel.Tests.Shared;

/// <summary>
/// Makes a test's hosts in a temporary folder of its own, with every line they log captured. Folder settings
/// are relative to the root (an absolute path stands as it is); building again makes a host on the same
/// folders into the same log, as a restart of the game would. Disposing disposes the hosts and removes the folder.
/// </summary>
public sealed class TestHostBuilder : IDisposable
{
    readonly List<EngineHost> m_hosts = new();

    public TestHostBuilder(string prefix) => Root = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Root { get; }

    public CapturedLog Log { get; } = new();

    public string Persistent { get; set; } = "data";
    public string Package { get; set; } = "package";

    /// <summary>The application's folder; null keeps the host's default.</summary>
    public string? Data { get; set; }

    /// <summary>Null keeps the host's default fixed step.</summary>
    public IFrameClock? Clock { get; set; }

    public RuntimePlatform? Platform { get; set; }
    public string? Version { get; set; }
    public NetworkReachability? Reachability { get; set; }
    public int? Seed { get; set; }
    public Func<string, bool>? UrlOpener { get; set; }
    public Func<string, string?>? SceneResolver { get; set; }
    public (int Width, int Height)? Screen { get; set; }

    /// <summary>A path under the root.</summary>
    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>A folder under the root, created.</summary>
    public string Folder(string relative) => Directory.CreateDirectory(PathOf(relative)).FullName;

    /// <summary>The options of a host; <paramref name="persistent"/> names another data folder under the root.</summary>
    public EngineOptions Options(string? persistent = null)
    {
        // Unset settings take the host's own defaults rather than a copy of them.
        var defaults = new EngineOptions { PersistentDataPath = "", PackagePath = "" };
        return new EngineOptions
        {
            PersistentDataPath = PathOf(persistent ?? Persistent),
            PackagePath = PathOf(Package),
            DataPath = Data == null ? defaults.DataPath : PathOf(Data),
            Clock = Clock,
            Platform = Platform ?? defaults.Platform,
            Version = Version ?? defaults.Version,
            Reachability = Reachability,
            RandomSeed = Seed,
            UrlOpener = UrlOpener,
            SceneResolver = SceneResolver,
            ScreenWidth = Screen?.Width ?? defaults.ScreenWidth,
            ScreenHeight = Screen?.Height ?? defaults.ScreenHeight,
        };
    }

    /// <summary>A headless host.</summary>
    public EngineHost Build() => Build(options => new EngineHost(options));

    /// <summary>A host of the kind the test makes from the options (the window host, say).</summary>
    public T Build<T>(Func<EngineOptions, T> make) where T : EngineHost
    {
        var host = make(Options());
        Log.Listen(host.Log);
        m_hosts.Add(host);
        return host;
    }

    public void Dispose()
    {
        try
        {
            for (int i = m_hosts.Count - 1; i >= 0; i--) m_hosts[i].Dispose();
        }
        finally
        {
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }
}
