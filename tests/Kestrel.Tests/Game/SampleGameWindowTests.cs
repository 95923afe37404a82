/*
 * Drives the sample game from login to a second login through its window, and judges each step by
 * log lines, engine objects or screen pixels. The single test starts a rig, builds a host over the
 * packed game, then hands RunDriven a script of clicks and waits. That script reads pages and
 * fields through OnMain, while the log is read directly. The steps depend on their order: log
 * lines add up over the run, so a page's return is recognised by its line being counted twice.
 * CheckOpening and CheckEndPage look at real pixels through WaitForScreen.
 */
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Game;

/// <summary>
/// The sample game packed, served and booted as `kestrel run` boots it, in a real window against the sample game
/// server, and played with real clicks: a name typed and checked, the lobby, a whole match, the end page, the
/// settings' logout and the second boot.
/// </summary>
[Collection("engine")]
public sealed class SampleGameWindowTests : WindowTest
{
    /// <summary>
    /// The base constructor runs before this reset; Dispose goes the opposite way, rig first and
    /// base last.
    /// </summary>
    public SampleGameWindowTests() : base("kestrel-sample-") => SampleGameRig.Reset();

    public override void Dispose()
    {
        SampleGameRig.Reset();
        base.Dispose();
    }

    static Transform? Page(string path) => SampleGameRig.Find(path);

    static bool Shown(string path) => SampleGameRig.Shown(path);

    /// <summary>
    /// Matches whole lines over the log so far, so a page shown again raises the count to 2.
    /// </summary>
    int Count(string line) => Hosts.Log.Lines().Count(l => l == line);

    /// <summary>
    /// For lines whose tail varies, such as the player or the match result.
    /// </summary>
    bool Logged(string prefix) => Hosts.Log.Lines().Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public async Task A_player_logs_in_plays_a_match_to_its_end_page_and_logs_out_into_a_second_boot()
    {
        await using var rig = await SampleGameRig.StartAsync(Root, seed: 17);
        Hosts.Package = rig.Packed.PackageDir;
        var host = Hosts.Build(options => new RaylibHost(options));
        // Assigned inside the driven script but checked after the host is disposed, hence declared
        // out here.
        string result = "";
        try
        {
            rig.UseForBoot();
            Assert.True(HostBoot.Start(host));
            var probe = new GameObject("probe").AddComponent<ClickProbe>();
            // The same probe serves each click, including the one after the second boot, so it has
            // to outlive scene changes.
            EngineObject.DontDestroyOnLoad(probe.GameObject);

            RunDriven(host, () =>
            {
                WaitFor(() => Count("page shown: LoginPage") == 1, "the login page");
                // xdotool prints one window id per line; the first is used for all clicks and
                // pixel checks.
                var window = XTool.Run("xdotool", "search", "--name", "Kestrel").Trim().Split('\n')[0];
                void Press(string path)
                {
                    // The rectangle is read only once the element has settled, so the click does
                    // not go to a place it is still moving away from.
                    WaitFor(() => OnMain(host, () => SampleGameRig.Settled(path)), path);
                    Click(window, OnMain(host, () => RectTransformUtility.ScreenRect(Page(path)!.GameObject.RectTransform!)), probe);
                }
                string Typed() => OnMain(host, () => Page("LoginPage/Name")!.GameObject.GetComponent<InputField>()!.Text);

                // A name the pattern refuses, then one it takes.
                Press("LoginPage/Name");
                XTool.Run("xdotool", "type", "--delay", "60", "a");
                // Typed keys arrive some time after xdotool sends them; pressing Login earlier
                // could submit an empty field.
                WaitFor(() => Typed() == "a", "the typed letter in the field");
                Press("LoginPage/Login");
                // The expected text says that a name needs 2 to 12 letters, digits or Chinese
                // characters, which the single "a" breaks.
                WaitFor(() => OnMain(host, () => Page("LoginPage/Status")!.GameObject.GetComponent<Text>()!.Content) == "名字要 2 到 12 个字母、数字或汉字", "the name rule");
                Assert.False(Logged("logged in as"));
                Press("LoginPage/Name");
                // Added to the "a" still in the field, this makes "ada", so the refused text must
                // have been kept.
                XTool.Run("xdotool", "type", "--delay", "60", "da");
                WaitFor(() => Typed() == "ada", "the whole name in the field");
                Press("LoginPage/Login");
                WaitFor(() => Logged("logged in as ada (player ") && Count("page shown: LobbyPage") == 1, "the login and the lobby");
                Assert.Equal("ada", OnMain(host, () => PlayerPrefs.GetString("USER_ID", "")));

                Press("LobbyPage/Play");
                WaitFor(() => Count("match started with seed 17") == 1, "the match to start");
                // With eight cells to a row, 19 lies above white 27, which lies above black 35, so
                // a black piece on 19 encloses 27.
                WaitFor(() => OnMain(host, () => Shown("MatchPage/Board/Cell19/Hint")), "the legal moves highlighted");
                CheckOpening(host, window);

                // Every turn the first highlighted cell, until the match ends.
                for (int turn = 0; !Logged("match over: "); turn++)
                {
                    // The opening leaves 60 empty cells for both sides, about 30 turns here; 40
                    // leaves room for passes and still stops a match that hangs.
                    Assert.True(turn < 40, "the match never ended");
                    // Counted before the press: a quick answer counted afterwards would already be
                    // included, and the wait below would time out.
                    int answered = Hosts.Log.Lines().Count(l => l.StartsWith("move ", StringComparison.Ordinal));
                    // Cell 0 is a real cell, so "none found" needs -1 instead of the default 0.
                    var cell = OnMain(host, () => Enumerable.Range(0, 64).FirstOrDefault(c => Shown($"MatchPage/Board/Cell{c}/Hint"), -1));
                    Assert.True(cell >= 0, "no highlighted cell while the match goes on");
                    Press($"MatchPage/Board/Cell{cell}");
                    WaitFor(() => Hosts.Log.Lines().Count(l => l.StartsWith("move ", StringComparison.Ordinal)) > answered, $"the answer to cell {cell}");
                    // A move line can come before the new highlights; without this wait the next
                    // pass could find no cell and fail.
                    WaitFor(() => Logged("match over: ") || OnMain(host, () => Enumerable.Range(0, 64).Any(c => Shown($"MatchPage/Board/Cell{c}/Hint"))), "the next legal moves");
                }
                // Splitting "match over: WON" at spaces gives "match", "over:" and "WON", so index
                // 2 is the result. Single also fails the test if the match ends twice.
                result = Hosts.Log.Lines().Single(l => l.StartsWith("match over: ", StringComparison.Ordinal)).Split(' ')[2];
                string look = result switch { "WON" => "won", "LOST" => "lost", _ => "draw" };
                WaitFor(() => Count("end page: " + look) == 1, "the end page");
                CheckEndPage(host, window, look);

                Press("EndPage/Lobby");
                WaitFor(() => Count("page shown: LobbyPage") == 2, "the lobby again");
                Press("LobbyPage/Settings");
                Press("SettingsPage/Logout");
                WaitFor(() => Count("page shown: LoginPage") == 2, "the second boot's login page");
                // Nothing has been typed since the logout, so the page itself must have filled in
                // the earlier name.
                Assert.Equal("ada", Typed());
                Press("LoginPage/Login");
                WaitFor(() => Hosts.Log.Lines().Count(l => l.StartsWith("logged in as ada (player ", StringComparison.Ordinal)) == 2, "the second login");
            });
        }
        finally { host.Dispose(); }

        // Read after the host is disposed, so lines logged during shutdown are checked too.
        var lines = Hosts.Log.Lines();
        Assert.Contains(result, new[] { "WON", "LOST", "DRAW" });
        Assert.DoesNotContain(lines, l => l.Contains("where the shared seed gives", StringComparison.Ordinal));
        // Lua heads its error traces with these words, so a script error fails the test even if
        // the game played on.
        Assert.DoesNotContain(lines, l => l.Contains("stack traceback", StringComparison.Ordinal));
    }

    (int X, int Y) Offset(string window)
    {
        // Screenshots cover the whole screen while rectangles are relative to the window; this
        // offset joins the two.
        var (x, y, _, _) = WindowGeometry(Display, window);
        return (x, y);
    }

    /// <summary>Shoots the screen again until the check passes: the frame that shows a change may still be on its way.</summary>
    void WaitForScreen(string window, Func<XwdImage, int, int, string?> problem, string what)
    {
        // The check returns null when satisfied, otherwise a description; the last one is added to
        // the timeout message.
        var (ox, oy) = Offset(window);
        string? last = null;
        try { WaitFor(() => (last = problem(Shot(), ox, oy)) == null, what); }
        catch (TimeoutException e) { throw new TimeoutException($"{e.Message}: {last}", e); }
    }

    /// <summary>The board is green, with two black and two white pieces in the middle.</summary>
    void CheckOpening(RaylibHost host, string window)
    {
        // Cell 0 is a corner, empty at the opening, and stands for the bare board.
        var cells = new[] { (27, "white"), (36, "white"), (28, "black"), (35, "black"), (0, "none") }
            .Select(c => (c.Item1, c.Item2, OnMain(host, () => RectTransformUtility.ScreenRect(Page($"MatchPage/Board/Cell{c.Item1}")!.GameObject.RectTransform!))))
            .ToArray();
        static bool Green(int r, int g, int b) => g > 100 && g > r + 40 && g > b + 40;
        static bool Dark(int r, int g, int b) => r < 40 && g < 40 && b < 40;
        static bool Light(int r, int g, int b) => r > 200 && g > 200 && b > 200;
        WaitForScreen(window, (shot, ox, oy) =>
        {
            foreach (var (cell, piece, r) in cells)
            {
                int area = (int)r.Width * (int)r.Height;
                Func<int, int, int, bool> match = piece switch { "black" => Dark, "white" => Light, _ => Green };
                // A piece covers only part of its cell: of 3600 pixels, 1200 must match for a
                // piece but 3240 for bare green.
                int part = piece == "none" ? area * 9 / 10 : area / 3;
                int seen = CountPixels(shot, ox + (int)r.X, oy + (int)r.Y, (int)r.Width, (int)r.Height, match);
                if (seen < part) return $"cell {cell} ({piece}): {seen} of {area} pixels";
            }
            return null;
        }, "the opening position on the board");
    }

    /// <summary>The end page's colour says the result, along a strip above its title.</summary>
    void CheckEndPage(RaylibHost host, string window, string look)
    {
        WaitFor(() => OnMain(host, () => SampleGameRig.Settled("EndPage")), "the end page popped in");
        var page = OnMain(host, () => RectTransformUtility.ScreenRect(Page("EndPage")!.GameObject.RectTransform!));
        Func<int, int, int, bool> colour = look switch
        {
            "won" => (r, g, b) => r > 160 && g > 120 && b < 80,
            "lost" => (r, g, b) => r > 90 && g < 50 && b < 50,
            _ => (r, g, b) => Math.Abs(r - 89) < 20 && Math.Abs(g - 97) < 20 && Math.Abs(b - 112) < 20,
        };
        WaitForScreen(window, (shot, ox, oy) =>
        {
            // The strip is 20 pixels high and inset 20 at each side: a page 400 wide gives 360 ×
            // 20 = 7200 pixels, of which more than 6480 must match.
            int x = ox + (int)page.X + 20, y = oy + (int)page.Y + 10, w = (int)page.Width - 40, h = 20;
            int seen = CountPixels(shot, x, y, w, h, colour);
            var (r, g, b) = shot.GetPixel(x + w / 2, y + h / 2);
            return seen > w * h * 9 / 10 ? null : $"{seen} of {w * h} pixels; the middle one is {r},{g},{b}";
        }, $"the {look} colour of the end page");
    }
}
