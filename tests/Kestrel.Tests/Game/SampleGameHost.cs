using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Game;

/// <summary>
/// The packed sample game booted headless on a fixed clock against the rig's servers; a test presses the game's
/// buttons through their click events and runs frames until what it waits for shows.
/// </summary>
public abstract class SampleGameHost : IAsyncLifetime, IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    readonly TestHostBuilder m_hosts = new("kestrel-game-") { Clock = new FixedClock(0.02) };
    protected SampleGameRig Rig { get; private set; } = null!;
    protected EngineHost Host { get; private set; } = null!;

    /// <summary>The seed of the first match; each later one takes the next number.</summary>
    protected const long Seed = 5;

    public async Task InitializeAsync()
    {
        SampleGameRig.Reset();
        Rig = await SampleGameRig.StartAsync(m_hosts.Root, Seed);
        m_hosts.Package = Rig.Packed.PackageDir;
        Rig.UseForBoot();
        Host = m_hosts.Build();
        Assert.True(HostBoot.Start(Host));
    }

    /// <summary>The game closed and started again on the same data folder, as a new process would.</summary>
    protected void Restart()
    {
        Host.Dispose();
        SampleGameRig.Reset();
        Rig.UseForBoot();
        Host = m_hosts.Build();
        Assert.True(HostBoot.Start(Host));
    }

    public async Task DisposeAsync()
    {
        Host?.Dispose();
        await Rig.DisposeAsync();
        SampleGameRig.Reset();
    }

    public void Dispose()
    {
        m_hosts.Dispose();
        GC.SuppressFinalize(this);
    }

    protected List<string> Lines() => m_hosts.Log.Lines();

    protected int Count(string line) => Lines().Count(l => l == line);

    protected void RunUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit) Assert.Fail($"never saw {what}; log:\n{string.Join("\n", Lines().TakeLast(30))}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    protected void Press(string path)
    {
        RunUntil(() => SampleGameRig.Shown(path), path);
        SampleGameRig.Find(path)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
    }

    protected static string TextOf(string path) => SampleGameRig.Find(path)!.GameObject.GetComponent<Text>()!.Content;

    protected string Status => TextOf("MatchPage/Side/Status");

    /// <summary>Logs in from the login page of the boot that has shown it <paramref name="boots"/> times.</summary>
    protected void LogIn(string name = "ada", int boots = 1)
    {
        RunUntil(() => Count("page shown: LoginPage") == boots, "the login page");
        SampleGameRig.Find("LoginPage/Name")!.GameObject.GetComponent<InputField>()!.Text = name;
        Press("LoginPage/Login");
        RunUntil(() => Count("page shown: LobbyPage") == boots, "the lobby");
    }

    protected void StartMatch()
    {
        LogIn();
        Press("LobbyPage/Play");
        RunUntil(() => Count($"match started with seed {Seed}") == 1 && Status == "轮到你了（黑）", "the match to start");
    }

    protected void PlayFirstHighlighted()
    {
        int cell = Enumerable.Range(0, 64).First(c => SampleGameRig.Shown($"MatchPage/Board/Cell{c}/Hint"));
        Press($"MatchPage/Board/Cell{cell}");
    }
}
