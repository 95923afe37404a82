using System.Diagnostics;

namespace Kestrel.Tests.Shared;

/// <summary>An Xvfb of a test's own on a free display number, so its windows share the screen with nothing else.</summary>
public sealed class PrivateXvfb : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    readonly Process m_process;

    PrivateXvfb(Process process, string display)
    {
        m_process = process;
        Display = display;
    }

    public string Display { get; }

    /// <param name="screen">WIDTHxHEIGHTxDEPTH</param>
    /// <param name="noReset">Keep the server from resetting whenever its last client leaves.</param>
    public static PrivateXvfb Start(string screen = "1280x800x24", bool noReset = true)
    {
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        if (noReset) info.ArgumentList.Add("-noreset");
        var process = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // With -displayfd the server writes its display number once it listens.
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(Limit) || string.IsNullOrWhiteSpace(line.Result))
        {
            process.Kill();
            process.Dispose();
            throw new TimeoutException($"Xvfb did not report a display within {Limit.TotalSeconds} s");
        }
        return new PrivateXvfb(process, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill();
            m_process.WaitForExit(Limit);
        }
        m_process.Dispose();
    }
}
