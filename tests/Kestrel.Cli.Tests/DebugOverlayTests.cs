/*
 * Checks the debug overlay and the screenshot key of a real `kestrel run` in a window on an X
 * display of its own. The test starts the process on that display, waits for a log line and then
 * for the window, and sends keys with xdotool. OverlayPixels judges a screen shot by counting
 * colours, and WaitForOverlay repeats it until the overlay is in the wanted state. The keys go in
 * a fixed order, F3, F12, F3, because F3 toggles and the last press has to hide what the first one
 * showed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Cli.Tests;

/// <summary>F3 and F12 pressed in the window of `kestrel run`, as a developer presses them.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-overlay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created throws DirectoryNotFoundException, which is an
        // IOException, so a test that failed early still ends with its own error.
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void Key(string display, WindowInfo window, string key) =>
        XTool.Run("env", "DISPLAY=" + display, "xdotool", "key", "--window", window.Id.ToString(CultureInfo.InvariantCulture), key);

    // The overlay's box sits at the window's top-left corner: dark over the launch page, with the graph's green bars.
    static (int Dark, int Green) OverlayPixels(string display, WindowInfo window, string shot)
    {
        var image = XTool.ScreenShot(display, shot);
        int dark = 0, green = 0;
        for (int y = window.Y + 10; y < window.Y + 150; y++)
            for (int x = window.X + 10; x < window.X + 420; x++)
            {
                // The scanned area is 410 by 140 pixels, 57400 in all; a pixel such as (5, 5, 5)
                // sums to 15 and counts as dark.
                var (r, g, b) = image.GetPixel(x, y);
                if (r + g + b < 30) dark++;
                else if (g > 150 && r < 140 && b < 160) green++;
            }
        return (dark, green);
    }

    /// <summary>
    /// Gives the last counts both on success and when the limit runs out, so the caller has to
    /// assert on them.
    /// </summary>
    static (int Dark, int Green) WaitForOverlay(string display, WindowInfo window, string shot, bool shown)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var p = OverlayPixels(display, window, shot);
            if ((p.Dark > 10000 && p.Green > 50) == shown || watch.Elapsed > CliProcess.Limit) return p;
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void F3_shows_the_overlay_over_the_game_and_F12_saves_a_screenshot_into_the_data_folder()
    {
        using var xvfb = PrivateXvfb.Start();
        var data = Path.Combine(m_root, "data");
        using var run = CliProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display }, "run", "--data", data);
        run.WaitForOutput("AddManager: GameManager");
        var window = WindowInfo.WaitFor(xvfb.Display, "Kestrel", CliProcess.Limit);
        var shot = Path.Combine(m_root, "shot.xwd");
        Directory.CreateDirectory(m_root);

        var before = WaitForOverlay(xvfb.Display, window, shot, shown: false);
        Key(xvfb.Display, window, "F3");
        var shown = WaitForOverlay(xvfb.Display, window, shot, shown: true);
        Assert.True(shown.Dark > 10000 && shown.Green > 50, $"the overlay drew {shown.Dark} dark and {shown.Green} green pixels (before: {before})");

        Key(xvfb.Display, window, "F12");
        run.WaitForOutput("[INFO] screenshot saved: ");
        // CliProcess appends whole lines, so once the prefix is in the output the path behind it
        // is too.
        var path = Regex.Match(run.Stdout, @"\[INFO\] screenshot saved: (.+\.png)").Groups[1].Value;
        Assert.StartsWith(Path.Combine(data, "screenshots") + "/", path, StringComparison.Ordinal);
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // Width and height of the PNG's header: the window's.
        Assert.Equal((window.Width, window.Height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));

        Key(xvfb.Display, window, "F3");
        var hidden = WaitForOverlay(xvfb.Display, window, shot, shown: false);
        Assert.False(hidden.Dark > 10000 && hidden.Green > 50, $"the overlay stayed: {hidden}");

        // Asking the window to close lets the process end by itself, which makes its exit code
        // worth checking.
        X11.RequestClose(xvfb.Display, window.Id);
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
    }
}
