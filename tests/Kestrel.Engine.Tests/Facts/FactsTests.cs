/*
 * Checks the static facts scripts read, such as Application, Screen, Time and SystemInfo, along
 * with the seeded random source and the quit request. These statics answer for the current host,
 * which the fixture builds before each test with a fixed clock and temporary folders. The URL test
 * replaces that host with one of its own so that it can capture what is handed to the system.
 */
using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

/// <summary>
/// This collection does not run in parallel with others, which keeps another test's host from
/// becoming current halfway through.
/// </summary>
[Collection("engine")]
public sealed class FactsTests : EngineFixture
{
    [Fact]
    public void Application_facts_come_from_the_host_options()
    {
        Assert.Equal(Path.Combine(Root, "data"), Application.PersistentDataPath);
        Assert.Equal(Path.Combine(Root, "package"), Application.StreamingAssetsPath);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.False(Application.IsMobilePlatform);
        Assert.False(Application.IsEditor);
        Assert.Equal("1.0.0", Application.Version);
        Assert.Equal((960, 540), (Screen.Width, Screen.Height));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
    }

    [Theory]
    [InlineData(40, 40)]
    [InlineData(0, -1)]
    [InlineData(-5, -1)]
    public void The_target_frame_rate_is_positive_or_unlimited(int set, int expected)
    {
        // Zero and negative rates both read back as -1, the value for unlimited.
        Application.TargetFrameRate = set;
        Assert.Equal(expected, Application.TargetFrameRate);
    }

    [Fact]
    public void Time_follows_the_clock_and_its_scale()
    {
        // Four steps of 0.025 s give 0.1 s of game time.
        Frames(4);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.1f, Time.GameTime, 4);
        // The new scale counts only for later frames: the fifth adds 0.05 s to game time, making
        // 0.15 s, but 0.025 s to unscaled time, making 0.125 s.
        Time.TimeScale = 2;
        Frames(1);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(0.025f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(0.15f, Time.GameTime, 4);
        Assert.Equal(0.125f, Time.UnscaledTime, 4);
        // A negative scale is clamped to zero, so game time cannot run backwards.
        Time.TimeScale = -1;
        Assert.Equal(0, Time.TimeScale);
    }

    [Fact]
    public void The_device_id_is_stable_and_the_model_is_named()
    {
        var id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.DeviceModel));
    }

    [Theory]
    [InlineData("https://example.invalid/store?id=1", true)]
    [InlineData("http://example.invalid/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_system(string url, bool opened)
    {
        var host = Host;
        host.Dispose();
        var handed = new List<string>();
        using var h = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Root, "data2"),
            PackagePath = Root,
            UrlOpener = u => { handed.Add(u); return true; },
        });
        Application.OpenURL(url);
        Assert.Equal(opened, handed.Count == 1);
    }

    [Fact]
    public void The_engine_random_repeats_for_a_seed_and_keeps_its_ranges()
    {
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 10)).ToArray();
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 10)));
        // The integer range leaves out its upper bound, so 10 never appears; an empty range such
        // as 5 to 5 gives its lower bound.
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        Assert.Equal(5, EngineRandom.Range(5, 5));
        for (int i = 0; i < 200; i++) Assert.InRange(EngineRandom.Range(-1f, 1f), -1f, 1f);
    }

    [Fact]
    public void Quit_ends_a_run_after_the_current_frame()
    {
        int frames = 0;
        var go = new GameObject("q");
        // The third update asks to quit. Run then returns 0 long before its limit of 100, and the
        // counter staying at 3 shows that no fourth update ran.
        go.AddComponent(new Recorder { OnUpdate = _ => { if (++frames == 3) Application.Quit(); } });
        Assert.Equal(0, Host.Run(100));
        Assert.Equal(3, frames);
        Assert.True(Host.QuitRequested);
    }
}
