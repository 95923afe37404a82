using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Tests.Shared;
using Kestrel.Tools.GameServer;

namespace Kestrel.Tests.Game;

/// <summary>
/// The packed sample game booted headless against a game server that turns bad in the middle of a match: the
/// match page says what went wrong, offers a reconnect when the link is lost, and the way back to the lobby works.
/// </summary>
[Collection("engine")]
public sealed class SampleGameFaultTests : IAsyncLifetime, IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    readonly TestHostBuilder m_hosts = new("kestrel-game-") { Clock = new FixedClock(0.02) };
    SampleGameRig m_rig = null!;
    EngineHost m_host = null!;

    public async Task InitializeAsync()
    {
        SampleGameRig.Reset();
        m_rig = await SampleGameRig.StartAsync(m_hosts.Root, seed: 5);
        m_hosts.Package = m_rig.Packed.PackageDir;
        m_rig.UseForBoot();
        m_host = m_hosts.Build();
        Assert.True(HostBoot.Start(m_host));
    }

    public async Task DisposeAsync()
    {
        m_host?.Dispose();
        await m_rig.DisposeAsync();
        SampleGameRig.Reset();
    }

    public void Dispose() => m_hosts.Dispose();

    List<string> Lines() => m_hosts.Log.Lines();

    int Count(string line) => Lines().Count(l => l == line);

    void RunUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit) Assert.Fail($"never saw {what}; log:\n{string.Join("\n", Lines().TakeLast(30))}");
            m_host.Step();
            Thread.Sleep(1);
        }
    }

    void Press(string path)
    {
        RunUntil(() => SampleGameRig.Shown(path), path);
        SampleGameRig.Find(path)!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
    }

    string Status => SampleGameRig.Find("MatchPage/Side/Status")!.GameObject.GetComponent<Text>()!.Content;

    void StartMatch()
    {
        RunUntil(() => Count("page shown: LoginPage") == 1, "the login page");
        SampleGameRig.Find("LoginPage/Name")!.GameObject.GetComponent<InputField>()!.Text = "ada";
        Press("LoginPage/Login");
        Press("LobbyPage/Play");
        RunUntil(() => Count("match started with seed 5") == 1 && Status == "轮到你了（黑）", "the match to start");
    }

    void PlayFirstHighlighted()
    {
        int cell = Enumerable.Range(0, 64).First(c => SampleGameRig.Shown($"MatchPage/Board/Cell{c}/Hint"));
        Press($"MatchPage/Board/Cell{cell}");
    }

    public static TheoryData<Misbehaviour, bool, string, bool> Faults => new()
    {
        // The fault, whether a move is asked for after it, what the page says, whether it offers a reconnect.
        { Misbehaviour.Silent, true, "服务器没有回答", false },
        { Misbehaviour.CutBodies, true, "服务器的消息看不懂", false },
        { Misbehaviour.ResetMidFrame, false, "和服务器的连接断了", true },
        { Misbehaviour.Garbage, false, "和服务器的连接断了", true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_that_turns_bad_mid_match_ends_it_with_a_message_and_a_way_back(Misbehaviour fault, bool move, string message, bool reconnect)
    {
        StartMatch();
        m_rig.Server.Mode = fault;
        if (move) PlayFirstHighlighted();
        RunUntil(() => SampleGameRig.Shown("MatchPage/Side/Fault"), "the fault panel");
        Assert.Equal(message, Status);
        Assert.Equal(reconnect, SampleGameRig.Shown("MatchPage/Side/Fault/Reconnect"));
        Assert.Equal(Enumerable.Empty<int>(), Enumerable.Range(0, 64).Where(c => SampleGameRig.Shown($"MatchPage/Board/Cell{c}/Hint")));

        m_rig.Server.Mode = Misbehaviour.None;
        if (reconnect)
        {
            Press("MatchPage/Side/Fault/Reconnect");
            RunUntil(() => Count("match started with seed 6") == 1 && Status == "轮到你了（黑）", "a new match after the reconnect");
        }
        Press("MatchPage/Side/Leave");
        RunUntil(() => Count("page shown: LobbyPage") == 2, "the lobby");
        Assert.DoesNotContain(Lines(), l => l.Contains("stack traceback", StringComparison.Ordinal));
    }

    [Fact]
    public void A_repeated_answer_is_passed_over_and_the_match_goes_on()
    {
        StartMatch();
        m_rig.Server.Mode = Misbehaviour.Repeat;
        PlayFirstHighlighted();
        RunUntil(() => Count("an answer nobody asked for is passed over") == 1, "the repeated answer");
        m_rig.Server.Mode = Misbehaviour.None;
        Assert.Equal("轮到你了（黑）", Status);
        Assert.False(SampleGameRig.Shown("MatchPage/Side/Fault"));
        PlayFirstHighlighted();
        RunUntil(() => Lines().Count(l => l.StartsWith("move ", StringComparison.Ordinal)) == 2, "the next move's answer");
        Assert.DoesNotContain(Lines(), l => l.Contains("where the shared seed gives", StringComparison.Ordinal));
    }
}
