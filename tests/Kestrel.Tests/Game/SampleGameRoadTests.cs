using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Game;

/// <summary>
/// The whole road of the sample game in a window, with real clicks: login, lobby, a match won, a match lost,
/// logout into a second boot, and the demo update arriving at the boot after that with just the files it changes.
/// Each stage is checked by regions of the screen and the log; KESTREL_UPDATE_SCREENSHOTS=1 writes the shots that
/// the README shows (docs/screens/), and without it the test checks that they are there.
/// </summary>
[Collection("engine")]
public sealed class SampleGameRoadTests : SampleGameWindow
{
    const string UpdateVariable = "KESTREL_UPDATE_SCREENSHOTS";

    // Playing the first highlighted cell every turn, the match of seed 5 is won and the next one (6) is lost.
    const long WonSeed = 5;

    static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);

    /// <summary>The stages the README shows, in the road's order.</summary>
    public static readonly string[] Stages = ["login", "lobby", "match", "won", "lost", "update"];

    static bool Updating => Environment.GetEnvironmentVariable(UpdateVariable) == "1";

    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    static string ScreenName(string stage) => $"docs/screens/{Array.IndexOf(Stages, stage) + 1:D2}-{stage}.png";

    static bool Blue(int r, int g, int b) => b > 130 && r < 90 && g < 120;
    static bool Orange(int r, int g, int b) => r > 190 && g > 80 && g < 140 && b < 70;
    static bool Teal(int r, int g, int b) => b > 150 && g > 130 && r < 90;
    static bool Gold(int r, int g, int b) => r > 200 && g > 140 && b < 90;
    static bool ButtonGreen(int r, int g, int b) => g > 110 && g > r + 50 && g > b + 30;

    [Fact]
    public async Task The_road_from_login_through_a_won_and_a_lost_match_and_two_boots_to_the_demo_update()
    {
        await using var rig = await SampleGameRig.StartAsync(Root, seed: WonSeed);
        Hosts.Package = rig.Packed.PackageDir;
        var host = Hosts.Build(options => new RaylibHost(options));
        var shots = new List<(string Stage, XwdImage Shot, (int X, int Y, int W, int H) Window)>();
        int swapped = 0;
        try
        {
            rig.UseForBoot();
            Assert.True(HostBoot.Start(host));
            var probe = new GameObject("probe").AddComponent<ClickProbe>();
            EngineObject.DontDestroyOnLoad(probe.GameObject);

            RunDriven(host, () =>
            {
                WaitFor(() => Count("page shown: LoginPage") == 1, "the login page", Boot);
                var window = XWindow();
                void Press(string path) => SampleGameWindow.Press(host, window, probe, path);
                void Keep(string stage, XwdImage shot) => shots.Add((stage, shot, WindowGeometry(Display, window)));

                Keep("login", CheckEdition(host, window, Blue, Teal, "the first edition"));
                Press("LoginPage/Name");
                XTool.Run("xdotool", "type", "--delay", "60", "ada");
                WaitFor(() => OnMain(host, () => Page("LoginPage/Name")!.GameObject.GetComponent<InputField>()!.Text) == "ada", "the name in the field");
                Press("LoginPage/Login");
                WaitFor(() => Logged("logged in as ada (player ") && Count("page shown: LobbyPage") == 1, "the login and the lobby");
                // The recycled list fills a few rows a frame: the picture of the lobby waits for them.
                WaitFor(() => OnMain(host, () => ActiveChildren("LobbyPage/History/Content") >= 10), "the lobby's rows of past matches");
                Keep("lobby", CheckRegions(host, window, "the lobby's green button", ("LobbyPage/Play", ButtonGreen, 0.6)));

                // A won match, then a lost one: the server's seed goes up by one per match.
                foreach (var (seed, result, look) in new[] { (WonSeed, "WON", "won"), (WonSeed + 1, "LOST", "lost") })
                {
                    Press("LobbyPage/Play");
                    WaitFor(() => Count($"match started with seed {seed}") == 1, $"the match of seed {seed}");
                    WaitFor(() => OnMain(host, () => Shown("MatchPage/Board/Cell19/Hint")), "the legal moves highlighted");
                    var opening = CheckOpening(host, window);
                    if (look == "won") Keep("match", opening);
                    Assert.Equal(result, PlayToTheEnd(host, Press));
                    WaitFor(() => Count("end page: " + look) == 1, "the end page");
                    Keep(look, CheckEndPage(host, window, look));
                    Press("EndPage/Lobby");
                }

                // Logout: the second boot finds nothing new and takes the stored name.
                Press("LobbyPage/Settings");
                Press("SettingsPage/Logout");
                WaitFor(() => Count("page shown: LoginPage") == 2, "the second boot's login page", Boot);
                CheckEdition(host, window, Blue, Teal, "the first edition after the second boot");
                Press("LoginPage/Login");
                WaitFor(() => CountStarting("logged in as ada (player ") == 2, "the second login");

                // The second version is served; the boot after the next logout takes it.
                swapped = Hosts.Log.Lines().Count;
                rig.ServeDemoUpdate(Path.Combine(Root, "demo"));
                Press("LobbyPage/Settings");
                Press("SettingsPage/Logout");
                WaitFor(() => Count("page shown: LoginPage") == 3, "the updated boot's login page", Boot);
                Keep("update", CheckEdition(host, window, Orange, Gold, "the demo update's edition"));
                Assert.Equal("第二版：热更新送到了", OnMain(host, () => Page("LoginPage/Edition/Note")!.GameObject.GetComponent<Text>()!.Content));
            }, maxFrames: 60000);
        }
        finally { host.Dispose(); }

        var lines = Hosts.Log.Lines();
        Assert.DoesNotContain(lines, l => l.Contains("stack traceback", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("where the shared seed gives", StringComparison.Ordinal));
        // Before the swap nothing was downloaded; after it, the bundles of the changed script and image only.
        Assert.DoesNotContain(lines.Take(swapped), l => l.StartsWith("正在下载文件", StringComparison.Ordinal));
        var fetched = lines.Skip(swapped).Where(l => l.StartsWith("正在下载文件", StringComparison.Ordinal))
            .Select(l => l["正在下载文件".Length..l.IndexOf("->", StringComparison.Ordinal)].Split('?')[0])
            .Select(a => a[(a.IndexOf("/CN/", StringComparison.Ordinal) + 4)..]).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "common.nimbo3d", "lua/lua_game.nimbo3d" }, fetched);

        foreach (var (stage, shot, (x, y, w, h)) in shots)
            if (Updating) PngFile.Write(RepoFile(ScreenName(stage)), shot, x, y, w, h);
        Assert.Equal(Stages, shots.Select(s => s.Stage).ToArray());
        var missing = Stages.Where(s => !File.Exists(RepoFile(ScreenName(s)))).ToArray();
        Assert.True(missing.Length == 0, $"docs/screens lacks {string.Join(", ", missing)}; run {UpdateVariable}=1 ./kestrel test --filter FullyQualifiedName~SampleGameRoad");
        var readme = File.ReadAllText(RepoFile("README.md"));
        Assert.All(Stages, s => Assert.Contains($"]({ScreenName(s)})", readme, StringComparison.Ordinal));
    }

    /// <summary>The login page's ribbon and emblem in the colours of the edition the game runs.</summary>
    XwdImage CheckEdition(RaylibHost host, string window, Func<int, int, int, bool> ribbon, Func<int, int, int, bool> emblem, string what) =>
        CheckRegions(host, window, what, ("LoginPage/Edition", ribbon, 0.6), ("LoginPage/Emblem", emblem, 0.4));
}
