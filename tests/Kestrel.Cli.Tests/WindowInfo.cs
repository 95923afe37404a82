/*
 * Finds a window by its title by running xwininfo and parsing its text. WaitFor calls Find every
 * 100 ms until it gives a window or the limit has passed; the limit is checked after a look, so
 * there is at least one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrel.Cli.Tests;

/// <summary>A top-level window as xwininfo reports it.</summary>
sealed partial record WindowInfo(long Id, int X, int Y, int Width, int Height)
{
    /// <summary>Waits until a window with the title is mapped, within the limit.</summary>
    public static WindowInfo WaitFor(string display, string title, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var found = Find(display, title);
            if (found != null) return found;
            if (watch.Elapsed > limit) throw new TimeoutException($"no window titled '{title}' appeared within {limit.TotalSeconds} s");
            Thread.Sleep(100);
        }
    }

    static WindowInfo? Find(string display, string title)
    {
        var info = new ProcessStartInfo("xwininfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-display", display, "-name", title }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before the wait: a child blocked on a full pipe would not exit.
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failed lookup and a window not yet viewable both count as not found, so WaitFor tries
        // again.
        if (p.ExitCode != 0 || !text.Contains("IsViewable", StringComparison.Ordinal)) return null;
        // The sign is optional because a window partly off the screen has negative coordinates.
        int Field(string name) => int.Parse(Regex.Match(text, name + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var id = Convert.ToInt64(IdPattern().Match(text).Groups[1].Value, 16);
        return new WindowInfo(id, Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    [GeneratedRegex(@"Window id: 0x([0-9a-fA-F]+)")]
    private static partial Regex IdPattern();
}
