using System.Diagnostics;
using System.Globalization;
using Kestrel.Engine.Raylib.Tests;

namespace Kestrel.Tests.Shared;

/// <summary>Runs an X client program and waits for it within a limit.</summary>
public static class XTool
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {Limit.TotalSeconds} s");
        }
        if (!Task.WaitAll([stdout, stderr], Limit)) throw new TimeoutException($"{program} kept its output open");
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {process.ExitCode}: {stderr.Result.Trim()}");
        return stdout.Result;
    }

    /// <summary>Takes a dump of the whole screen from outside the process.</summary>
    public static XwdImage ScreenShot(string display, string path)
    {
        Query("xwd", "-root", "-silent", "-display", display, "-out", path);
        return XwdImage.Load(path);
    }

    /// <summary>
    /// Runs a program that only reads the display, again when it fails: it walks the window tree, and a window of
    /// another test that closes meanwhile fails it with BadWindow or BadDrawable.
    /// </summary>
    static string Query(string program, params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Run(program, args);
            }
            catch (InvalidOperationException) when (attempt < 4)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>The position and size of the top-level window with this title, or null when there is none.</summary>
    public static (int X, int Y, int Width, int Height)? FindWindow(string display, string title)
    {
        var tree = Query("xwininfo", "-display", display, "-root", "-tree");
        if (!tree.Contains($"\"{title}\"", StringComparison.Ordinal)) return null;
        var info = Query("xwininfo", "-display", display, "-name", title);
        int Field(string label)
        {
            var line = info.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(label, StringComparison.Ordinal))
                       ?? throw new FormatException($"xwininfo printed no '{label}':\n{info}");
            return int.Parse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        return (Field("Absolute upper-left X:"), Field("Absolute upper-left Y:"), Field("Width:"), Field("Height:"));
    }
}
