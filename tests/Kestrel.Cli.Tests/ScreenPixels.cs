using Kestrel.Engine.Raylib.Tests;

namespace Kestrel.Cli.Tests;

/// <summary>Colours on a private X screen, read from screenshots of its root window.</summary>
static class ScreenPixels
{
    /// <summary>Screenshots until every point shows the colour (the first frames may not have reached the screen), within the limit.</summary>
    public static XwdImage WaitFor(string display, (int X, int Y)[] points, (int R, int G, int B) colour) =>
        WaitUntil(display, image => points.All(p => Near(colour, image.GetPixel(p.X, p.Y))), TimeSpan.FromSeconds(15));

    /// <summary>Screenshots until one satisfies the condition, or the limit has passed; gives the last one.</summary>
    public static XwdImage WaitUntil(string display, Func<XwdImage, bool> condition, TimeSpan limit)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"kestrel-shot-{Guid.NewGuid():N}.xwd");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (true)
            {
                var image = XwdImage.Parse(XShot(display, shot));
                if (condition(image) || watch.Elapsed > limit) return image;
                Thread.Sleep(100);
            }
        }
        finally { File.Delete(shot); }
    }

    public static bool Near((int R, int G, int B) want, (byte R, byte G, byte B) got) =>
        Math.Abs(want.R - got.R) <= 2 && Math.Abs(want.G - got.G) <= 2 && Math.Abs(want.B - got.B) <= 2;

    public static void AssertNear((int R, int G, int B) want, (byte R, byte G, byte B) got) =>
        Assert.True(Near(want, got), $"expected about #{want.R:X2}{want.G:X2}{want.B:X2}, saw #{got.R:X2}{got.G:X2}{got.B:X2}");

    static byte[] XShot(string display, string path)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-root", "-silent", "-display", display, "-out", path }) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        if (!p.WaitForExit(CliProcess.Limit)) { p.Kill(); throw new TimeoutException("xwd hung"); }
        Assert.True(p.ExitCode == 0, "xwd failed: " + p.StandardError.ReadToEnd());
        return File.ReadAllBytes(path);
    }
}
