/*
 * Opens the launch page in a real window and judges it by screenshots and by clicks sent from
 * outside. The body given to RunDriven reaches the page through OnMain, then lets a few frames
 * pass before each screenshot so that the change has been drawn. Widget rectangles are relative to
 * the window while screenshots cover the screen, so the pixel counters add the window's position.
 * The click actions report back through a queue that the test waits on.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Boot;

/// <summary>
/// The launch page in a real window on a screen of its own: Chinese text, a bar that moves,
/// and dialog buttons pressed with real clicks from xdotool while the host runs its frames.
/// </summary>
[Collection("engine")]
public sealed class LaunchPageWindowTests : WindowTest
{
    public LaunchPageWindowTests() : base("kestrel-page-")
    {
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
        // The resource check would move the bar and the prompt under the test's feet.
        AppConst.LuaBundleMode = false;
        AppConst.InitServerConfig();
    }

    public override void Dispose()
    {
        // These statics outlive the test, so what it set would otherwise leak into the next one in
        // the collection.
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_page_shows_chinese_a_moving_bar_and_a_dialog_whose_buttons_take_real_clicks()
    {
        Hosts.Package = Path.Combine(AppContext.BaseDirectory, "package");
        using var host = Hosts.Build(options => new RaylibHost(options));
        Assert.True(HostBoot.Start(host));
        var probe = new GameObject("probe").AddComponent<ClickProbe>();
        // A concurrent queue, because button actions may add to it while the waiting code reads
        // it.
        var clicks = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var display = Display;

        T OnMain<T>(Func<T> work) => WindowTest.OnMain(host, work);
        void WaitFrames(int n) => WindowTest.WaitFrames(probe, n);
        Rect ScreenRectOf(string path) => OnMain(() => RectTransformUtility.ScreenRect(FirstPage.Instance!.Transform.Find(path)!.GameObject.RectTransform!));

        RunDriven(host, () =>
        {
            WaitFor(() => probe.Frames > 3, "the first frames");
            // The search can print several window ids, one per line; the first is taken.
            var window = XTool.Run("xdotool", "search", "--name", "Kestrel").Trim().Split('\n')[0];
            var (wx, wy, _, _) = WindowGeometry(display, window);

            OnMain(() => { FirstPage.Instance!.UpdatePromptText("10005", true); FirstPage.Instance.UpdateProgress(0.2f); return 0; });
            WaitFrames(3);
            var bar = ScreenRectOf("Slider/Bar");
            var prompt = ScreenRectOf("Prompt");
            var first = Shot();
            int filled20 = CountNear(first, wx, wy, bar, 0x3F, 0xA9, 0xF5);
            int glyphs = CountBright(first, wx, wy, prompt);

            OnMain(() => { FirstPage.Instance!.UpdateProgress(0.7f); return 0; });
            WaitFrames(3);
            int filled70 = CountNear(Shot(), wx, wy, bar, 0x3F, 0xA9, 0xF5);

            // Going from 0.2 to 0.7 should fill 3.5 times as many pixels, and the range allows 20%
            // either way. Max keeps an empty first bar from dividing by zero.
            Assert.InRange(filled70 / (double)Math.Max(1, filled20), 2.8, 4.2);
            Assert.True(glyphs > 200, $"the Chinese prompt drew only {glyphs} bright pixels");

            OnMain(() =>
            {
                FirstPage.Instance!.SetUpgradeTips("10014", "10041", () => clicks.Enqueue("ok"), () => clicks.Enqueue("cancel"), "10012", "取消", false);
                return 0;
            });
            WaitFrames(3);
            var dialog = Shot();
            var bg = ScreenRectOf("UpgradePanel/Bg");
            // The patch is 30 by 30, so more than 800 of its 900 pixels must match; the inset of
            // 10 keeps it off the panel's edge.
            Assert.True(CountNear(dialog, wx, wy, new Rect(bg.X + 10, bg.Y + 10, 30, 30), 0x22, 0x32, 0x44) > 800, "the dialog's background is not on screen");

            foreach (var (button, expected) in new[] { ("UpgradePanel/Bg/OK", "ok"), ("UpgradePanel/Bg/Cancel", "cancel") })
            {
                Click(window, ScreenRectOf(button), probe);
                // Waiting for each action before the next click fixes the order compared at the
                // end. Cancel is pressed after OK, so the dialog must still take clicks by then.
                WaitFor(() => clicks.Contains(expected), $"the {expected} action");
            }
        });
        Assert.Equal(new[] { "ok", "cancel" }, clicks);
    }

    /// <summary>
    /// Counts pixels within 8 of the colour on each channel; for 0x3F (63) that accepts 55 to 71.
    /// Both edges are truncated before subtracting, so a span from 10.6 to 20.4 is 10 pixels wide.
    /// </summary>
    static int CountNear(XwdImage image, int wx, int wy, Rect r, int cr, int cg, int cb) =>
        CountPixels(image, wx + (int)r.X, wy + (int)r.Y, (int)r.XMax - (int)r.X, (int)r.YMax - (int)r.Y,
            (pr, pg, pb) => Math.Abs(pr - cr) <= 8 && Math.Abs(pg - cg) <= 8 && Math.Abs(pb - cb) <= 8);

    /// <summary>
    /// Bright means a channel sum above 450 out of 765, an average over 150, which light glyphs
    /// reach and a dark background does not.
    /// </summary>
    static int CountBright(XwdImage image, int wx, int wy, Rect r) =>
        CountPixels(image, wx + (int)r.X, wy + (int)r.Y, (int)r.XMax - (int)r.X, (int)r.YMax - (int)r.Y, (pr, pg, pb) => pr + pg + pb > 450);
}
