/*
 * Drives a page built by Lua scripts through a real window and judges it by what the scripts
 * report and what the pixels show. The test installs the packed fixture, starts the Lua manager
 * and has the script build the page; RunDriven then runs the host while the lambda sends xdotool
 * input. Inside that lambda engine state is reached through OnMain, and each step waits for its
 * effect before the next begins. Counts and texts go into locals that are asserted once the run
 * has ended. The script's list of events keeps growing, so the order of the steps is part of the
 * expected strings.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Lua;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// A fixture game's scripts build a page with effects, a bouncing button and a drop-down in a real window; real
/// xdotool clicks and a long press work them, and screenshots show what the effects draw.
/// </summary>
[Collection("engine")]
public sealed class WidgetWindowTests : HostWindowTest
{
    const string Title = "Kestrel widgets";
    /// <summary>
    /// Long enough for a screenshot to be taken while the page is still growing; the test fails if
    /// the scale has reached 0.9 by then.
    /// </summary>
    const float PopInSeconds = 6f;
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "widgets");

    /// <summary>
    /// Set before the test body runs, and so before the Lua manager starts.
    /// </summary>
    public WidgetWindowTests() : base("kestrel-widgets-") => AppConst.LuaBundleMode = true;

    static bool Blue(int r, int g, int b) => b > 150 && r < 60 && g < 60;
    /// <summary>
    /// Accepts blue blended with black down to a faint trace, such as (0, 0, 40), and full blue as
    /// well. A count of 0 therefore means that no visible blue is left.
    /// </summary>
    static bool FadedBlue(int r, int g, int b) => b > 30 && b > r + 25 && b > g + 25;
    static bool White(int r, int g, int b) => r > 200 && g > 200 && b > 200;

    [Fact]
    public void Real_clicks_and_a_long_press_work_the_page_button_and_drop_down_the_scripts_built()
    {
        using var host = Hosts.Build(options => new RaylibHost(options, Title));
        host.TargetFrameRate = 60;
        var result = GamePack.PackAlone(Root, Fixture);
        GamePack.InstallListed(result, Util.DataPathForResManager);
        // The version file is copied separately after the listed files, and all of them are in
        // place before the Lua manager starts.
        File.Copy(Path.Combine(result.PackageDir, AppConst.StreamingVersionFile), Path.Combine(Util.DataPathForResManager, AppConst.StreamingVersionFile));
        _ = new GameObject(ManagerName.Game) { Tag = "GameManager" };
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        new GameObject("Camera").AddComponent<Camera>().ClearColor = Color.Black;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Assert.NotNull(Util.CallMethod("Launcher", "Build", canvas, PopInSeconds));
        var probe = new GameObject("probe").AddComponent<ClickProbe>();

        string Told() => OnMain(host, () => (string)lua.CallFunction("Launcher.Told")![0]!);
        // Called only before RunDriven, so it reads the Lua table directly and not through OnMain.
        // The table is disposed on return; the object found in it is still used.
        GameObject Built(string name)
        {
            using var launcher = lua.GetLuaTable("Launcher")!;
            return (GameObject)launcher[name]!;
        }
        // An empty path means the object itself; otherwise the path is looked up below it.
        Rect ScreenRectOf(GameObject go, string path = "") => OnMain(host, () =>
            RectTransformUtility.ScreenRect((path == "" ? go.Transform : go.Transform.Find(path)!).GameObject.RectTransform!));
        float ScaleOf(GameObject go) => OnMain(host, () => go.Transform.LocalScale.X);

        var page = Built("page");
        var dropdown = Built("dropdown");
        var bounce = Built("bounce");
        // The two counts expected to be 0 start at -1, and the flag expected to be false starts
        // true, so a step that never ran cannot pass.
        int fullBlue = 0, bodyBlue = 0, bodyArea = 0, closedBlue = -1, midBlue = 0, midBrightest = 0, listWhiteOpen = 0, listWhiteClosed = -1;
        float midLow = 0, midHigh = 0;
        string afterClose = "", afterTouches = "", afterBounce = "", afterChoice = "";
        bool listOpenAfterChoice = true;

        RunDriven(host, () =>
        {
            WaitFor(() => probe.Frames > 3 && ScaleOf(page) == 1f, "the first pop-in");
            var window = XTool.Run("xdotool", "search", "--name", Title).Trim().Split('\n')[0];
            // The window's corner turns window coordinates into positions on the screenshot, which
            // covers the display.
            var (wx, wy, _, _) = WindowGeometry(Display, window);
            int Count(XwdImage shot, Rect r, Func<int, int, int, bool> match) =>
                CountPixels(shot, wx + (int)r.X, wy + (int)r.Y, (int)r.Width, (int)r.Height, match);

            // Shown: the whole page is drawn, and the touch area over it draws nothing of its own.
            var pageRect = ScreenRectOf(page);
            var bodyRect = ScreenRectOf(page, "Body");
            WaitFrames(probe, 3);
            var shown = Shot();
            fullBlue = Count(shown, pageRect, Blue);
            bodyBlue = Count(shown, bodyRect, Blue);
            // Cut to whole pixels in the same way as in Count, so that the two numbers can be
            // compared.
            bodyArea = (int)bodyRect.Width * (int)bodyRect.Height;

            Click(window, ScreenRectOf(page, "btn_close"), probe);
            WaitFor(() => Told().Contains("close", StringComparison.Ordinal), "the page's close");
            afterClose = Told();
            WaitFrames(probe, 3);
            // Uses the rectangle measured while the page was fully shown, so blue left anywhere in
            // its old place is counted.
            closedBlue = Count(Shot(), pageRect, FadedBlue);

            // Shown again, slowly: part way through, the page is smaller and fainter.
            OnMain(host, () => Util.CallMethod("Launcher", "Reopen"));
            WaitFor(() => ScaleOf(page) >= 0.6f, "the page part way in");
            // The page goes on growing while the shot is taken, so the scale is read before and
            // after it, and the true value lies between the two.
            midLow = ScaleOf(page);
            var mid = Shot();
            midHigh = ScaleOf(page);
            midBlue = Count(mid, pageRect, FadedBlue);
            // Every fourth pixel each way is enough to find the strongest blue, which shows how
            // far the page has faded in.
            for (int y = (int)pageRect.Y; y < (int)pageRect.YMax; y += 4)
                for (int x = (int)pageRect.X; x < (int)pageRect.XMax; x += 4)
                    midBrightest = Math.Max(midBrightest, mid.GetPixel(wx + x, wy + y).B);
            // The clicks below need rectangles that no longer move or grow.
            WaitFor(() => ScaleOf(page) == 1f, "the page fully in");

            LongPress(window, ScreenRectOf(page, "Body"), probe, () => Told().Contains("long", StringComparison.Ordinal));
            // Gives a click wrongly raised by the release time to be recorded; it would then add
            // an extra "touch" to the text compared at the end.
            WaitFrames(probe, 20);
            Click(window, ScreenRectOf(page, "Body"), probe);
            WaitFor(() => Told().Contains("touch", StringComparison.Ordinal), "the touch area's click");
            afterTouches = Told();

            Click(window, ScreenRectOf(bounce), probe);
            WaitFor(() => Told().Contains("bounced", StringComparison.Ordinal), "the bounce's function");
            afterBounce = Told();

            Click(window, ScreenRectOf(dropdown), probe);
            WaitFor(() => OnMain(host, () => dropdown.Transform.Find("Scroll View")!.GameObject.ActiveSelf), "the list open");
            WaitFrames(probe, 3);
            // Measured while the list is open and used again after it closes, to show that the
            // same area holds no white.
            var listRect = ScreenRectOf(dropdown, "Scroll View");
            listWhiteOpen = Count(Shot(), listRect, White);
            Click(window, ScreenRectOf(dropdown, "Scroll View/Viewport/Content/Option2"), probe);
            WaitFor(() => Told().Contains("translate", StringComparison.Ordinal), "the label translated");
            afterChoice = Told();
            listOpenAfterChoice = OnMain(host, () => dropdown.Transform.Find("Scroll View")!.GameObject.ActiveSelf);
            WaitFrames(probe, 3);
            listWhiteClosed = Count(Shot(), listRect, White);
        });

        int pageArea = 400 * 300, closeArea = 60 * 40;
        // The page is 120,000 pixels and its close button 2,400, which is not counted as blue, so
        // about 117,600 are expected. The range runs from 95% of that to 400 more.
        Assert.InRange(fullBlue, (pageArea - closeArea) * 0.95, pageArea - closeArea + 400);
        Assert.True(bodyBlue >= bodyArea * 0.98, $"{bodyBlue} of {bodyArea} pixels under the touch area show the page");
        // The close effect ran to its end before the script was asked to close the page.
        Assert.Equal("close 0.40 0.00", afterClose);
        Assert.Equal(0, closedBlue);
        Assert.True(midHigh < 0.9f, $"the page was at {midHigh} when shot");
        // The area grows with the square of the scale: at 0.6 the page covers 0.36 * 120,000 =
        // 43,200 pixels. The low bound uses the scale before the shot, the high one the scale
        // after it.
        Assert.InRange(midBlue, midLow * midLow * pageArea * 0.8, midHigh * midHigh * pageArea * 1.05);
        Assert.InRange(midBrightest, 40, 200);
        // Exactly one "touch" is allowed, the one from the later click, so the long press must not
        // count as a click too.
        Assert.Equal("close 0.40 0.00, long Body, touch Body", afterTouches);
        Assert.Equal(afterTouches + ", bounced 1.00", afterBounce);
        Assert.Equal(afterBounce + ", translate 中文", afterChoice);
        Assert.False(listOpenAfterChoice);
        // Three areas of 150 by 40 make 18,000 pixels; the low bound of 60% leaves room for pixels
        // that are not white.
        Assert.InRange(listWhiteOpen, 3 * 150 * 40 * 0.6, 3 * 150 * 40 + 200);
        Assert.Equal(0, listWhiteClosed);
        Assert.Empty(Hosts.Log.Lines(LogLevel.Error));
    }

    /// <summary>A real press held until the condition holds (past the long-press time), then released.</summary>
    static void LongPress(string window, Rect r, ClickProbe probe, Func<bool> heard)
    {
        // xdotool takes positions relative to the window here, so the window's corner is not added
        // as it is for screenshots.
        XTool.Run("xdotool", "mousemove", "--window", window, ((int)r.Center.X).ToString(CultureInfo.InvariantCulture), ((int)r.Center.Y).ToString(CultureInfo.InvariantCulture));
        WaitFrames(probe, 2);
        XTool.Run("xdotool", "mousedown", "1");
        // The clock starts only when the engine has seen the press, so a slow delivery of the
        // input does not shorten the time held.
        WaitFor(() => probe.Held, "the button held for a frame");
        var held = Stopwatch.StartNew();
        // Both conditions are needed: the script has reported the press, and the button has been
        // down for more than 0.6 seconds, before it is released.
        WaitFor(() => heard() && held.Elapsed > TimeSpan.FromSeconds(0.6), "the long press heard");
        XTool.Run("xdotool", "mouseup", "1");
    }
}
