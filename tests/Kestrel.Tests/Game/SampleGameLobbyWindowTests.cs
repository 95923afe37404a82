/*
 * Drives the lobby through two boots of the game on one data folder, so that what the first boot
 * changes can be looked for in the second. Boot builds a host, logs in as "ada" and hands the
 * running game to a callback, which sends mouse input with xdotool and reads engine objects
 * through OnMain. Results are checked on three sides: the objects and preferences, the log, and
 * pixel counts in screenshots. The log covers both boots, so waits for a page compare its line
 * count with the boot number.
 */
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Game;

/// <summary>
/// The sample game's lobby in a real window, used with real clicks and a real drag: the list of past matches
/// scrolls, the language drop-down changes what the screen says, and the switches hold across a restart.
/// </summary>
[Collection("engine")]
public sealed class SampleGameLobbyWindowTests : WindowTest
{
    /// <summary>
    /// The engine's managers and settings are process-wide, so whatever an earlier test left in
    /// them has to go before this one boots.
    /// </summary>
    public SampleGameLobbyWindowTests() : base("kestrel-lobby-") => SampleGameRig.Reset();

    public override void Dispose()
    {
        SampleGameRig.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Gives a rectangle relative to the window, not to the screen; GreenIn adds the window's
    /// offset. The object must exist, and callers go through OnMain because this reads live engine
    /// objects.
    /// </summary>
    static Rect ScreenRect(string path) => RectTransformUtility.ScreenRect(SampleGameRig.Find(path)!.GameObject.RectTransform!);

    /// <summary>
    /// Green has to be bright and also lead the other channels, so white and grey fail: (40, 150,
    /// 60) passes, (200, 200, 200) does not.
    /// </summary>
    static bool Green(int r, int g, int b) => g > 110 && g > r + 50 && g > b + 30;

    /// <summary>
    /// Boots begun so far in this test, which is also how many times each page's first "page shown"
    /// line should be in the log.
    /// </summary>
    int m_boots;

    int Count(string line) => Hosts.Log.Lines().Count(l => l == line);

    /// <summary>Each row on show: the entry it was given, the number its label starts with and where it is on screen.</summary>
    static List<(int Index, int Number, float Y)> Rows()
    {
        var content = SampleGameRig.Find("LobbyPage/History/Content")!;
        var rows = new List<(int, int, float)>();
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i);
            // Inactive children hold no row on show, and counting them would put stale entries
            // into the order checks.
            if (!row.GameObject.ActiveSelf) continue;
            var label = row.Find("Label")!.GameObject.GetComponent<Text>()!.Content;
            // The label's digits up to the first dot are the match number, so one starting "12."
            // gives 12; a label without a dot throws.
            rows.Add((row.GameObject.GetComponent<ScrollViewHandlerItem>()!.index,
                int.Parse(label[..label.IndexOf('.', StringComparison.Ordinal)], CultureInfo.InvariantCulture),
                RectTransformUtility.ScreenRect(row.GameObject.RectTransform!).Y));
        }
        // Sorted by entry, since child order need not be list order; comparing two snapshots
        // relies on this.
        return rows.OrderBy(r => r.Item1).ToList();
    }

    /// <summary>Boots the game in a window and drives it; the data folder stays for the next boot.</summary>
    async Task Boot(SampleGameRig rig, Action<RaylibHost, string, Action<string>, ClickProbe> drive)
    {
        int boots = ++m_boots;
        var host = Hosts.Build(options => new RaylibHost(options));
        try
        {
            // Has to come before the start and again for each boot, because Reset clears the
            // AppConst settings that it writes.
            rig.UseForBoot();
            Assert.True(HostBoot.Start(host));
            var probe = new GameObject("probe").AddComponent<ClickProbe>();
            EngineObject.DontDestroyOnLoad(probe.GameObject);
            RunDriven(host, () =>
            {
                WaitFor(() => Count("page shown: LoginPage") == boots, "the login page");
                // A second window may take a moment to be mapped after the first one closed.
                string window = "";
                WaitFor(() =>
                {
                    // A search that fails throws, which here only means the window is not there
                    // yet, so the wait tries again.
                    try { window = XTool.Run("xdotool", "search", "--onlyvisible", "--name", "Kestrel").Trim().Split('\n')[0]; }
                    catch (InvalidOperationException) { return false; }
                    return window.Length > 0;
                }, "the game's window");
                void Press(string path)
                {
                    // The rectangle is read only after the page has settled; taken while the page
                    // is still growing, it would put the click in the wrong place.
                    WaitFor(() => OnMain(host, () => SampleGameRig.Settled(path)), path);
                    Click(window, OnMain(host, () => ScreenRect(path)), probe);
                }
                OnMain(host, () => SampleGameRig.Find("LoginPage/Name")!.GameObject.GetComponent<InputField>()!.Text = "ada");
                Press("LoginPage/Login");
                WaitFor(() => Count("page shown: LobbyPage") == boots && OnMain(host, () => Rows().Count >= 10), "the lobby's rows");
                drive(host, window, Press, probe);
            });
        }
        finally
        {
            // Runs after a failed drive too, so the next boot starts with no live host and no
            // leftover static state.
            host.Dispose();
            SampleGameRig.Reset();
        }
        await Task.CompletedTask;
    }

    (int X, int Y) Offset(string window)
    {
        var (x, y, _, _) = WindowGeometry(Display, window);
        return (x, y);
    }

    int GreenIn(XwdImage shot, string window, Rect r)
    {
        // The shot is in screen coordinates, so the window's corner is added to the
        // window-relative rectangle.
        var (ox, oy) = Offset(window);
        return CountPixels(shot, ox + (int)r.X, oy + (int)r.Y, (int)r.Width, (int)r.Height, Green);
    }

    [Fact]
    public async Task The_lobby_list_scrolls_under_a_drag_the_language_changes_the_screen_and_the_switches_survive_a_restart()
    {
        await using var rig = await SampleGameRig.StartAsync(Root, seed: 3);
        Hosts.Package = rig.Packed.PackageDir;

        await Boot(rig, (host, window, press, probe) =>
        {
            // A drag upwards, a step a frame, moves later matches into view, each row in its place.
            var before = OnMain(host, Rows);
            Assert.Equal(1, before[0].Number);
            var view = OnMain(host, () => ScreenRect("LobbyPage/History"));
            string X(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
            XTool.Run("xdotool", "mousemove", "--window", window, X(view.Center.X), X(view.YMax - 30));
            WaitFrames(probe, 2);
            XTool.Run("xdotool", "mousedown", "1");
            // The engine must have seen the button down before the pointer moves, or the moves
            // would not count as a drag.
            WaitFor(() => probe.Held, "the button held for a frame");
            // Eight steps of 50 pixels carry the pointer 400 upwards, from 30 above the view's
            // lower edge to 430 above it.
            for (int i = 1; i <= 8; i++)
            {
                XTool.Run("xdotool", "mousemove", "--window", window, X(view.Center.X), X(view.YMax - 30 - i * 50));
                WaitFrames(probe, 1);
            }
            WaitFrames(probe, 2);
            XTool.Run("xdotool", "mouseup", "1");
            List<(int Index, int Number, float Y)> after = [];
            // At rest means two equal snapshots, positions included, five frames apart. The first
            // pass can't succeed because there is nothing to compare with, and a first number
            // above 3 rules out a list that has not moved yet.
            WaitFor(() =>
            {
                WaitFrames(probe, 5);
                var now = OnMain(host, Rows);
                bool still = after.Count > 0 && now.SequenceEqual(after);
                after = now;
                return still && now[0].Number > 3;
            }, "the list to scroll and come to rest");
            // Entries count from 0 and labels from 1, so entry 4 must read 5; a reused row that
            // kept its old text would fail here.
            Assert.All(after, r => Assert.Equal(r.Index + 1, r.Number));
            // No entry may be skipped or shown twice: 11 rows starting at entry 4 must be entries
            // 4 to 14.
            Assert.Equal(Enumerable.Range(after[0].Index, after.Count), after.Select(r => r.Index));
            Assert.True(after.Zip(after.Skip(1)).All(p => p.First.Y < p.Second.Y), "the rows are not in order down the screen");

            // The language: the caption of the match button is drawn anew in English.
            var play = OnMain(host, () => ScreenRect("LobbyPage/Play/Caption"));
            var (ox, oy) = Offset(window);
            static bool Light(int r, int g, int b) => r > 180 && g > 180 && b > 180;
            int Lit(XwdImage s) => CountPixels(s, ox + (int)play.X, oy + (int)play.Y, (int)play.Width, (int)play.Height, Light);
            // Measured before the language changes, as the baseline for the redrawn caption.
            int chinese = Lit(Shot());
            press("LobbyPage/Language");
            press("LobbyPage/Language/Scroll View/Viewport/Content/OptionEN");
            WaitFor(() => Count("language: EN") == 1, "the switch to English");
            Assert.Equal("Play", OnMain(host, () => SampleGameRig.Find("LobbyPage/Play/Caption")!.GameObject.GetComponent<Text>()!.Content));
            int english = 0;
            // The text component can change before the new frame is on screen, so the pixels are
            // polled. With 200 lit before, the count must fall below 160 or rise above 240.
            WaitFor(() => Math.Abs((english = Lit(Shot())) - chinese) > chinese / 5, "the caption drawn in English");
            // A caption that vanished would also differ enough from the baseline, so some lit
            // pixels are required.
            Assert.True(english > 20, $"{english} lit pixels in the caption");

            // Both switches off: their checks leave the screen.
            var boxes = OnMain(host, () => new[] { ScreenRect("LobbyPage/Music/Box"), ScreenRect("LobbyPage/Effects/Box") });
            // Shows that the checks are drawn to begin with; without this, their absence later
            // would prove nothing.
            Assert.All(boxes, b => Assert.True(GreenIn(Shot(), window, b) > 100));
            press("LobbyPage/Music");
            press("LobbyPage/Effects");
            // The stored value 1 means off. The default of 0 keeps a key that was never written
            // from passing.
            WaitFor(() => OnMain(host, () => PlayerPrefs.GetInt("MULT_BGM", 0) == 1 && PlayerPrefs.GetInt("MULT_EFFECT", 0) == 1), "both switches off");
            WaitFor(() => boxes.All(b => GreenIn(Shot(), window, b) < 10), "the checks gone from the screen");
        });

        await Boot(rig, (host, window, press, probe) =>
        {
            var boxes = OnMain(host, () => new[] { ScreenRect("LobbyPage/Music/Box"), ScreenRect("LobbyPage/Effects/Box") });
            // Nothing has been pressed on these switches in this boot, so their state can only
            // come from what the first boot stored.
            Assert.Equal([false, false], OnMain(host, () => new[] { "Music", "Effects" }.Select(t => SampleGameRig.Find("LobbyPage/" + t)!.GameObject.GetComponent<Toggle>()!.IsOn).ToArray()));
            WaitFor(() => boxes.All(b => GreenIn(Shot(), window, b) < 10), "the switches still off on screen");
            Assert.Equal("Play", OnMain(host, () => SampleGameRig.Find("LobbyPage/Play/Caption")!.GameObject.GetComponent<Text>()!.Content));
            press("LobbyPage/Music");
            // Switching on again shows that the restored switch still reaches the sound manager.
            WaitFor(() => OnMain(host, () => Kestrel.LuaHelper.GetSoundManager()!.BgmMute == false), "the music on again");
        });

        // "stack traceback" heads a Lua error trace, so this fails on a script error logged in
        // either boot, even if every step passed.
        Assert.DoesNotContain(Hosts.Log.Lines(), l => l.Contains("stack traceback", StringComparison.Ordinal));
    }
}
