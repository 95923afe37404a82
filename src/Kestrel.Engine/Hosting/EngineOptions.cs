namespace Kestrel.Engine;

/// <summary>Where a host keeps its files and how it starts.</summary>
public sealed class EngineOptions
{
    /// <summary>The writable folder for preferences, the log and downloaded data.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The shipped package folder (read-only assets).</summary>
    public required string PackagePath { get; init; }

    /// <summary>The application's own folder.</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory.TrimEnd('/');

    public string Version { get; init; } = "1.0.0";

    public RuntimePlatform Platform { get; init; } = RuntimePlatforms.Current;

    public int ScreenWidth { get; init; } = 960;
    public int ScreenHeight { get; init; } = 540;

    /// <summary>Defaults to a fixed step of 1/40 s, which tests want; runs pass a <see cref="RealClock"/>.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Console that log lines go to; null keeps the log to its file.</summary>
    public TextWriter? LogConsole { get; init; }

    /// <summary>Defaults to "kestrel.log" in the persistent folder.</summary>
    public string? LogFilePath { get; init; }

    public int? RandomSeed { get; init; }

    /// <summary>Opens a URL with the system; the default starts xdg-open.</summary>
    public Func<string, bool>? UrlOpener { get; init; }

    /// <summary>Overrides the reachability the host reports (tests use it).</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>Maps a scene name to its template file. Defaults to Scenes/NAME.scene.json in the package.</summary>
    public Func<string, string?>? SceneResolver { get; init; }

    /// <summary>Overrides the HTTP stack (tests).</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
}
