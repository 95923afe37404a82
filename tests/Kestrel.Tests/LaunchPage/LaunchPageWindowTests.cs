/*
 * Checks the launch page by comparing screenshots of its window and by clicking its dialog with
 * xdotool. Two threads share the work: the test thread runs the host's frames, and a driver thread
 * takes the shots, sends the clicks and posts engine calls to the host. A probe component reports
 * frames and the mouse button back to the driver, which paces itself by them. The driver leaves
 * its exception in a shared variable and posts Quit whatever happens, so that the run ends and the
 * test thread can report the result.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.LaunchPage;

/// <summary>
/// The launch page in a real window on a screen of its own: Chinese text, a bar that moves,
/// and dialog buttons pressed with real clicks from xdotool while the host runs its frames.
/// </summary>
[Collection("engine")]
public sealed class LaunchPageWindowTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    readonly string m_root = Directory.CreateTempSubdirectory("kestrel-page-").FullName;
    readonly PrivateXvfb m_xvfb = PrivateXvfb.Start();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before
    /// DISPLAY is redirected.
    /// </summary>
    readonly string? m_savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public LaunchPageWindowTests()
    {
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
        // The resource check would move the bar and the prompt under the test's feet.
        AppConst.LuaBundleMode = false;
        AppConst.InitServerConfig();
        // On Unix, Environment.SetEnvironmentVariable changes only .NET's own copy, which native
        // window code does not read. This must come before the host opens its window.
        NativeEnvironment.Set("DISPLAY", m_xvfb.Display);
    }

    public void Dispose()
    {
        foreach (var bundle in AssetBundle.AllLoadedAssetBundles) bundle.Unload(true);
        // Restored before the private screen is stopped, so DISPLAY does not go on naming a screen
        // that is gone.
        NativeEnvironment.Set("DISPLAY", m_savedDisplay);
        m_xvfb.Dispose();
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        // A temporary folder that cannot be removed because of an IOException does not fail the
        // test.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    sealed class Probe : ScriptBehaviour
    {
        /// <summary>
        /// Written in Update and polled from the driver thread, hence volatile; Update is the only
        /// writer, so the increment needs no lock.
        /// </summary>
        public volatile int Frames;
        public volatile bool Held;
        protected override void Update()
        {
            Frames++;
            Held = EngineHost.Require().Input.GetMouseButton(0);
        }
    }

    [Fact]
    public void The_page_shows_chinese_a_moving_bar_and_a_dialog_whose_buttons_take_real_clicks()
    {
        using var host = new RaylibHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(m_root, "data"),
            PackagePath = Path.Combine(AppContext.BaseDirectory, "package"),
            Clock = new RealClock(),
        });
        Assert.True(HostBoot.Start(host));
        var probe = new GameObject("probe").AddComponent<Probe>();
        // The dialog's actions add to it while the driver polls it; it also keeps the order that
        // the last assertion compares.
        var clicks = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Exception? failure = null;
        var display = m_xvfb.Display;

        // Runs on the main thread and waits for the answer.
        T OnMain<T>(Func<T> work)
        {
            // Carries the result or the exception back to the caller; Wait rethrows the latter
            // inside an AggregateException. Calling this on the main thread would block the very
            // thread that has to run the work.
            var done = new TaskCompletionSource<T>();
            host.Post(() => { try { done.SetResult(work()); } catch (Exception e) { done.SetException(e); } });
            if (!done.Task.Wait(Limit)) throw new TimeoutException("the main thread did not run the work");
            return done.Task.Result;
        }
        void WaitFrames(int n)
        {
            // Counted from now: at frame 10, three frames means waiting for 13. Used after a
            // change so that it is drawn before the next shot.
            int target = probe.Frames + n;
            WaitFor(() => probe.Frames >= target, $"{n} frames");
        }
        Rect ScreenRectOf(string path) => OnMain(() => RectTransformUtility.ScreenRect(FirstPage.Instance!.Transform.Find(path)!.GameObject.RectTransform!));

        var driver = new Thread(() =>
        {
            try
            {
                WaitFor(() => probe.Frames > 3, "the first frames");
                var window = XTool.Run("xdotool", "search", "--name", "Kestrel").Trim().Split('\n')[0];
                var (wx, wy) = WindowOrigin(display, window);

                // The 0 is returned only because OnMain needs a function with a result.
                OnMain(() => { FirstPage.Instance!.UpdatePromptText("10005", true); FirstPage.Instance.UpdateProgress(0.2f); return 0; });
                WaitFrames(3);
                var bar = ScreenRectOf("Slider/Bar");
                var prompt = ScreenRectOf("Prompt");
                var first = Shot(display);
                int filled20 = CountNear(first, wx, wy, bar, 0x3F, 0xA9, 0xF5);
                int glyphs = CountBright(first, wx, wy, prompt);

                OnMain(() => { FirstPage.Instance!.UpdateProgress(0.7f); return 0; });
                WaitFrames(3);
                int filled70 = CountNear(Shot(display), wx, wy, bar, 0x3F, 0xA9, 0xF5);

                // Going from 0.2 to 0.7 should multiply the filled pixels by 3.5; the range allows
                // 20 percent either way. Max avoids dividing by zero when the first shot shows no
                // fill.
                Assert.InRange(filled70 / (double)Math.Max(1, filled20), 2.8, 4.2);
                Assert.True(glyphs > 200, $"the Chinese prompt drew only {glyphs} bright pixels");

                OnMain(() =>
                {
                    FirstPage.Instance!.SetUpgradeTips("10014", "10041", () => clicks.Enqueue("ok"), () => clicks.Enqueue("cancel"), "10012", "取消", false);
                    return 0;
                });
                WaitFrames(3);
                var dialog = Shot(display);
                var bg = ScreenRectOf("UpgradePanel/Bg");
                // The patch starts 10 pixels inside the corner and holds 30 × 30 = 900 pixels, so
                // up to 99 may differ.
                Assert.True(CountNear(dialog, wx, wy, new Rect(bg.X + 10, bg.Y + 10, 30, 30), 0x22, 0x32, 0x44) > 800, "the dialog's background is not on screen");

                foreach (var (button, expected) in new[] { ("UpgradePanel/Bg/OK", "ok"), ("UpgradePanel/Bg/Cancel", "cancel") })
                {
                    var r = ScreenRectOf(button);
                    // With --window the position is relative to the window, so the origin used for
                    // screenshots is not added here.
                    XTool.Run("xdotool", "mousemove", "--window", window, ((int)r.Center.X).ToString(), ((int)r.Center.Y).ToString());
                    WaitFrames(2);
                    XTool.Run("xdotool", "mousedown", "1");
                    // The button stays down until a frame has seen it; released sooner, the whole
                    // press could fall between two frames.
                    WaitFor(() => probe.Held, "the button held for a frame");
                    WaitFrames(1);
                    XTool.Run("xdotool", "mouseup", "1");
                    WaitFor(() => clicks.Contains(expected), $"the {expected} action");
                }
            }
            catch (Exception e) { failure = e; }
            finally { host.Post(host.Quit); }
        }) { IsBackground = true };
        driver.Start();

        // Blocks the test thread until the driver's Quit, or until 4000 frames have passed if that
        // never comes.
        Assert.Equal(0, host.Run(maxFrames: 4000));
        Assert.True(driver.Join(Limit), "the driver thread did not finish");
        // Checked after Join, when the driver can no longer write it; the full text keeps the
        // driver's stack trace.
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.ToString());
        // Also fails if one click runs an action twice.
        Assert.Equal(new[] { "ok", "cancel" }, clicks);
    }

    /// <summary>
    /// The condition is tried before the clock, so one that already holds returns without sleeping.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit) throw new TimeoutException($"waited {Limit.TotalSeconds} s for {what}");
            Thread.Sleep(10);
        }
    }

    static (int X, int Y) WindowOrigin(string display, string window)
    {
        var info = XTool.Run("xwininfo", "-display", display, "-id", window);
        // For "Absolute upper-left X:  120" this gives 120; a missing field leaves an empty match,
        // and int.Parse throws.
        int Field(string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value);
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"));
    }

    static XwdImage Shot(string display)
    {
        // A name of its own for each shot keeps them apart, and the file is deleted even if the
        // capture throws.
        var path = Path.Combine(Path.GetTempPath(), $"kestrel-page-{Guid.NewGuid():N}.xwd");
        try { return XTool.ScreenShot(display, path); }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Each channel may differ by up to 8, so a red of 0x3F (63) accepts 55 to 71. The rectangle is
    /// relative to the window, and wx and wy move it onto the screen.
    /// </summary>
    static int CountNear(XwdImage image, int wx, int wy, Rect r, int cr, int cg, int cb)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                var (pr, pg, pb) = image.GetPixel(wx + x, wy + y);
                if (Math.Abs(pr - cr) <= 8 && Math.Abs(pg - cg) <= 8 && Math.Abs(pb - cb) <= 8) n++;
            }
        return n;
    }

    /// <summary>
    /// Bright means the channels average above 150: (200, 200, 60) adds up to 460 and counts.
    /// </summary>
    static int CountBright(XwdImage image, int wx, int wy, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                var (pr, pg, pb) = image.GetPixel(wx + x, wy + y);
                if (pr + pg + pb > 450) n++;
            }
        return n;
    }
}
