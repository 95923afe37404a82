/*
 * Runs the host in real windows and checks its clear colour, frame limit, quitting, pacing and
 * log. Each test hangs its work on the probe's OnFrame, which runs inside the frame loop, and
 * asserts mostly after Run has returned. The colour tests look at the window from outside, through
 * X tools and screen shots. Their callback quits once the colour shows or a deadline passes, so a
 * wrong colour fails in the assertions and not by hanging.
 */
using System.Diagnostics;

namespace Kestrel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibHostTests
{
    /// <summary>
    /// Largest difference allowed in each colour channel.
    /// </summary>
    const int Tolerance = 2;
    const int FirstShotFrame = 3;
    static readonly TimeSpan ShotDeadline = TimeSpan.FromSeconds(15);

    // Two sizes and colours in a row also show that a second window opens after the first one closed.
    [Theory]
    [InlineData("#2A7F3C", 960, 540)]
    [InlineData("#C81E5A", 640, 360)]
    public void The_window_is_cleared_to_the_camera_colour(string clearColor, int width, int height)
    {
        var display = TestDisplay.Require();
        Assert.True(Color.TryParseHex(clearColor, out var parsed));
        var expected = parsed.ToBytes();
        string title = $"Kestrel clear {clearColor}";

        using var window = new WindowedHost(title, clearColor, width, height);
        var shotPath = Path.Combine(window.Folder, "screen.xwd");
        XwdImage? shot = null;
        (int X, int Y, int Width, int Height)? placed = null;
        (int W, int H) hostSize = default;
        string sizeHints = "";
        var watch = Stopwatch.StartNew();
        window.Host.TargetFrameRate = 60;
        bool finished = false;
        window.Probe.OnFrame = probe =>
        {
            if (probe.Updates < FirstShotFrame || finished) return;
            hostSize = (window.Host.ScreenWidth, window.Host.ScreenHeight);
            // Looked up again for each shot, so that the position belongs to the same attempt as
            // the pixels.
            placed = XTool.FindWindow(display, title);
            sizeHints = XTool.Run("xprop", "-display", display, "-name", title, "WM_NORMAL_HINTS");
            shot = XTool.ScreenShot(display, shotPath);
            // The first swaps may not have reached the server yet, and a window of another test on the same display
            // may lie over this one for a while; shoot again until the colour shows at the centre and every corner.
            bool shown = placed is { } p && Inside(p).All(q => Near(shot.GetPixel(q.X, q.Y), expected));
            // Past the deadline the last shot is kept, and the assertions after Run name the pixel
            // that is wrong.
            if (shown || watch.Elapsed > ShotDeadline)
            {
                finished = true;
                EngineHost.Require().Quit();
            }
        };

        // The host has to report its window and the requested size before the first frame runs.
        Assert.True(window.Host.HasWindow);
        Assert.Equal((width, height), (window.Host.ScreenWidth, window.Host.ScreenHeight));

        // 1500 frames at 60 fps take at least 25 s, longer than the 15 s deadline, so the callback
        // normally ends the run and the limit is a backstop.
        Assert.Equal(0, window.Run(maxFrames: 1500));

        Assert.True(placed.HasValue, $"no window titled '{title}' was listed by xwininfo");
        Assert.NotNull(shot);
        var (x, y, w, h) = placed.Value;
        Assert.Equal((width, height), (w, h));
        Assert.Equal((width, height), hostSize);
        // A fixed-size window pins its maximum size to its size.
        Assert.Contains("WM_NORMAL_HINTS", sizeHints, StringComparison.Ordinal);
        Assert.DoesNotContain("maximum size", sizeHints, StringComparison.Ordinal);
        // Checked before the pixels are read, so that the right and bottom sample points lie
        // within the shot.
        Assert.True(x + w <= shot.Width && y + h <= shot.Height, $"the window at {x},{y} {w}x{h} does not fit the {shot.Width}x{shot.Height} screen");

        foreach (var (px, py) in Inside(placed.Value))
            Assert.True(Near(shot.GetPixel(px, py), expected), $"pixel {px},{py} is {shot.GetPixel(px, py)}, expected {expected} (window at {x},{y} {w}x{h})");
        // Without these points, a screen filled entirely with the clear colour would pass. Points
        // off the screen are dropped: for a 640x360 window at 0,0 the samples are 644,180 and
        // 320,364, while -5,-5 is left out.
        var outside = new (int X, int Y)[] { (x + w + 4, y + h / 2), (x + w / 2, y + h + 4), (x - 5, y - 5) };
        foreach (var (px, py) in outside.Where(p => p.X >= 0 && p.Y >= 0 && p.X < shot.Width && p.Y < shot.Height))
            Assert.False(Near(shot.GetPixel(px, py), expected), $"pixel {px},{py} outside the window has the clear colour too");

        // The host is not disposed yet, so Run itself must have closed the window.
        Assert.Null(XTool.FindWindow(display, title));
        Assert.False(Raylib_cs.Raylib.IsWindowReady(), "raylib still has a window after Run returned");
    }

    /// <summary>
    /// The centre and a point near each corner, two pixels in from the edge pixels. A 640 pixel
    /// wide window at x 0 is sampled at columns 2, 320 and 637.
    /// </summary>
    static (int X, int Y)[] Inside((int X, int Y, int Width, int Height) p) =>
        [(p.X + p.Width / 2, p.Y + p.Height / 2), (p.X + 2, p.Y + 2), (p.X + p.Width - 3, p.Y + 2), (p.X + 2, p.Y + p.Height - 3),
         (p.X + p.Width - 3, p.Y + p.Height - 3)];

    [Fact]
    public void Without_a_camera_the_window_is_cleared_to_black()
    {
        var display = TestDisplay.Require();
        const string title = "Kestrel no camera";
        using var window = new WindowedHost(title, clearColor: null, width: 320, height: 200);
        var shotPath = Path.Combine(window.Folder, "screen.xwd");
        (byte, byte, byte)? centre = null;
        var watch = Stopwatch.StartNew();
        window.Host.TargetFrameRate = 60;
        bool finished = false;
        window.Probe.OnFrame = probe =>
        {
            if (probe.Updates < FirstShotFrame || finished) return;
            // A window that is not listed throws here, while the camera colour test shoots again.
            var p = XTool.FindWindow(display, title) ?? throw new InvalidOperationException("the window is not listed");
            centre = XTool.ScreenShot(display, shotPath).GetPixel(p.X + p.Width / 2, p.Y + p.Height / 2);
            if (Near(centre.Value, (0, 0, 0, 255)) || watch.Elapsed > ShotDeadline)
            {
                finished = true;
                EngineHost.Require().Quit();
            }
        };

        Assert.Equal(0, window.Run(maxFrames: 1500));

        Assert.NotNull(centre);
        Assert.True(Near(centre.Value, (0, 0, 0, 255)), $"the centre is {centre}, expected black");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Run_stops_after_max_frames(int maxFrames)
    {
        TestDisplay.Require();
        using var window = new WindowedHost($"Kestrel frames {maxFrames}", "#000080");

        Assert.Equal(0, window.Run(maxFrames));

        // The probe and the engine clock must agree: after 7 frames both say 7, so neither skips
        // the first frame nor counts an extra one.
        Assert.Equal(maxFrames, window.Probe.Updates);
        Assert.Equal(maxFrames, window.Host.Time.FrameCount);
    }

    [Fact]
    public void Quit_ends_the_loop_after_the_frame_that_asked()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel quit", "#000080");
        window.Probe.OnFrame = probe =>
        {
            if (probe.Updates == 4) EngineHost.Require().Quit();
        };

        // The limit is far above 4, so only Quit can explain the early stop. Exactly 4 updates
        // means no further frame began after the request.
        Assert.Equal(0, window.Run(maxFrames: 1000));

        Assert.Equal(4, window.Probe.Updates);
        Assert.True(window.Host.QuitRequested);
    }

    [Fact]
    public void A_new_target_frame_rate_paces_the_following_frames()
    {
        TestDisplay.Require();
        const int Frames = 10;
        using var window = new WindowedHost("Kestrel pacing", "#000080");
        double fastStart = 0, fastEnd = 0, slowStart = 0, slowEnd = 0;
        window.Host.TargetFrameRate = 40;
        // Both spans cover ten frames, from update 2 to 12 at 40 fps and from 14 to 24 at 10 fps.
        // Starting at 2 keeps the first frame's start-up cost out.
        window.Probe.OnFrame = probe =>
        {
            double now = window.Host.Time.RealtimeSinceStartup;
            switch (probe.Updates)
            {
                case 2: fastStart = now; break;
                case 2 + Frames: fastEnd = now; window.Host.TargetFrameRate = 10; break;
                // The frame after the change still ends at the old pace.
                case 4 + Frames: slowStart = now; break;
                case 4 + 2 * Frames: slowEnd = now; EngineHost.Require().Quit(); break;
            }
        };

        Assert.Equal(0, window.Run(maxFrames: 200));

        // Only lower bounds: a slow machine can stretch frames but not shorten the wait.
        Assert.True(fastEnd - fastStart >= 0.9 * Frames / 40, $"{Frames} frames at 40 fps took {fastEnd - fastStart:F3} s");
        // Ten frames at 10 fps should take 1 s and must take at least 0.9 s. At the old rate they
        // would need only about 0.25 s, so an ignored change fails here unless the machine is very
        // slow.
        Assert.True(slowEnd - slowStart >= 0.9 * Frames / 10, $"{Frames} frames at 10 fps took {slowEnd - slowStart:F3} s; the new rate was not applied");
    }

    [Fact]
    public void Raylib_warnings_reach_the_engine_log_and_its_chatter_does_not()
    {
        TestDisplay.Require();
        using var window = new WindowedHost("Kestrel log", "#000080");
        var missing = Path.Combine(window.Folder, "missing.png");
        window.Probe.OnFrame = probe =>
        {
            if (probe.Updates != 2) return;
            // Loading a file that does not exist makes raylib log a warning naming the path. It is
            // done within a frame because texture calls need the open window's graphics context.
            Raylib_cs.Raylib.UnloadTexture(Raylib_cs.Raylib.LoadTexture(missing));
            EngineHost.Require().Quit();
        };

        Assert.Equal(0, window.Run(maxFrames: 100));

        var lines = window.ReadLog().Split('\n');
        Assert.Contains(lines, l => l.Contains("[WARN] raylib: ", StringComparison.Ordinal) && l.Contains(missing, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("[INFO] raylib: ", StringComparison.Ordinal));
        // The engine's own INFO line must be there, which shows that the level as such is not
        // filtered out, only raylib's messages. The size is the one WindowedHost uses when none is
        // passed.
        Assert.Contains(lines, l => l.Contains("[INFO] window open: 960x540 'Kestrel log'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Alpha is ignored, since a screen shot pixel has none. The bytes are subtracted as ints, so a
    /// darker pixel gives a negative difference and does not wrap round. With an expected red of
    /// 42, values from 40 to 44 pass.
    /// </summary>
    static bool Near((byte R, byte G, byte B) actual, (byte R, byte G, byte B, byte A) expected) =>
        Math.Abs(actual.R - expected.R) <= Tolerance && Math.Abs(actual.G - expected.G) <= Tolerance && Math.Abs(actual.B - expected.B) <= Tolerance;
}
