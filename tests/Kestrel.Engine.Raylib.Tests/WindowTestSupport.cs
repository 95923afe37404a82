using System.Diagnostics;

namespace Kestrel.Engine.Raylib.Tests;

/// <summary>One engine host per process, and the display environment is process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayKeeper>
{
    public const string Name = "window";
}

/// <summary>
/// Holds one connection to the display for the whole collection. An X server started without
/// -noreset regenerates whenever its last client leaves and drops connections meanwhile; the windows
/// and X tools of these tests come and go, so without this they would race that.
/// </summary>
public sealed class DisplayKeeper : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    readonly IDisposable? m_connection;

    public DisplayKeeper()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var watch = Stopwatch.StartNew();
        while ((m_connection = DisplayCheck.Hold(out _)) == null && watch.Elapsed < Limit) Thread.Sleep(100);
    }

    public void Dispose() => m_connection?.Dispose();
}

static class TestDisplay
{
    /// <summary>The display the window tests use; fails the test (never skips) when there is none.</summary>
    public static string Require()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            Assert.Fail("DISPLAY is not set: the window tests need an X server. Run them through ./kestrel test, " +
                        "or start one (Xvfb :57 -screen 0 1280x800x24 -nolisten tcp &) and set DISPLAY=:57.");
        if (!DisplayCheck.TryFindDisplay(out var reason))
            Assert.Fail($"DISPLAY is '{display}' but it does not answer: {reason}");
        return display;
    }
}


/// <summary>A behaviour that counts its updates and runs a test's code in them, keeping the first failure for the test to rethrow.</summary>
public sealed class FrameProbe : ScriptBehaviour
{
    public Action<FrameProbe>? OnFrame { get; set; }
    public int Updates { get; private set; }
    public Exception? Failure { get; private set; }

    protected override void Update()
    {
        Updates++;
        try { OnFrame?.Invoke(this); }
        catch (Exception e)
        {
            Failure ??= e;
            EngineHost.Require().Quit();
        }
    }
}

/// <summary>A windowed host over temporary folders, with a scene loaded from a template file and a probe in it.</summary>
sealed class WindowedHost : IDisposable
{
    readonly TestHostBuilder m_hosts = new("kestrel-raylib-") { Persistent = "persistent", Clock = new RealClock() };

    public WindowedHost(string title, string? clearColor = null, int width = 960, int height = 540)
    {
        Title = title;
        var package = m_hosts.Folder(m_hosts.Package);
        var scenePath = Path.Combine(package, "probe.scene.json");
        var camera = clearColor == null ? "" : $$$"""{"name":"Main Camera","components":[{"type":"Camera","fields":{"clearColor":"{{{clearColor}}}"}}]}""";
        File.WriteAllText(scenePath, $$"""{"objects":[{{camera}}]}""");
        m_hosts.Screen = (width, height);
        m_hosts.SceneResolver = name => name == "probe" ? scenePath : null;
        Host = m_hosts.Build(options => new RaylibHost(options, title));
        try
        {
            if (Host.Scenes.LoadScene("probe") == null) throw new InvalidOperationException($"the probe scene did not load; log:\n{ReadLog()}");
            Probe = new GameObject("Probe").AddComponent<FrameProbe>();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Title { get; }
    public RaylibHost Host { get; }
    public FrameProbe Probe { get; }
    public string Folder => m_hosts.Root;

    /// <summary>Runs the host and rethrows what the probe caught.</summary>
    public int Run(int maxFrames)
    {
        int code = Host.Run(maxFrames);
        if (Probe.Failure != null) throw new Xunit.Sdk.XunitException($"the probe failed in frame {Probe.Updates}: {Probe.Failure}\nlog:\n{ReadLog()}");
        return code;
    }

    public string ReadLog()
    {
        var path = Host.Log.LogFilePath;
        if (path == null || !File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose() => m_hosts.Dispose();
}
