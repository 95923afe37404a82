using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrel.Bench;

/// <summary>
/// "startup" mode (NEEDS A DISPLAY): command to first presented frame, each started as its own process in turn, a round
/// at a time: a bare Raylib-cs window and `love` drawing one rectangle as baselines, the host alone
/// (the native command the launcher runs, `Kestrel.Cli run --no-server`) and `./kestrel run --no-server` on an unchanged tree. Each prints
/// "first frame presented" when its first frame is shown; the time to that line counts. One round warms up first
/// (the build, the disk cache, the font the host extracts on first use).
/// </summary>
static partial class StartupRun
{
    const string Marker = "first frame presented";
    const double HostTarget = 1.5, ScriptTarget = 2.0;

    public static int Run(TextWriter report)
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROUNDS"), out var r) ? r : 9;
        var root = BenchPaths.Root;
        var data = Directory.CreateTempSubdirectory("kestrel-startup-").FullName;
        try
        {
            // What the launcher runs: the command compiled to native code (the script's warm-up round brings it up to date).
            var cli = Path.Combine(root, "src/Kestrel.Cli/bin/Release/publish/Kestrel.Cli");
            (Sample Sample, string[] Command)[] cases =
            {
                (new Sample("bare_raylib_ms"), ["dotnet", Path.Combine(BenchPaths.Output("bench/BareWindow"), "BareWindow.dll")]),
                (new Sample("love_ms"), ["love", Path.Combine(root, "bench/love/rectangle")]),
                (new Sample("script_ms"), [Path.Combine(root, "kestrel"), "run", "--no-server", "--data", data]),
                (new Sample("host_ms"), [cli, "run", "--no-server", "--data", data]),
            };
            for (int round = 0; round <= rounds; round++)
            {
                Console.Error.WriteLine(round == 0 ? "startup: warming up" : $"startup: round {round}/{rounds}");
                foreach (var (sample, command) in cases)
                {
                    double ms = TimeToFirstFrame(command);
                    if (round > 0) sample.Add(ms);
                }
            }
            var (bare, love, script, host) = (cases[0].Sample, cases[1].Sample, cases[2].Sample, cases[3].Sample);
            foreach (var (s, _) in cases) report.WriteLine(s);
            double hostRatio = host.Median / bare.Median, scriptRatio = script.Median / love.Median;
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio host/bare_raylib={hostRatio:F2} (target <= {HostTarget}) {(hostRatio <= HostTarget ? "OK" : "OVER")}"));
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio script/love={scriptRatio:F2} (target <= {ScriptTarget}) {(scriptRatio <= ScriptTarget ? "OK" : "OVER")}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Starts the command, times it to its first-frame line, then ends it with SIGTERM (the close path).</summary>
    static double TimeToFirstFrame(string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException(command[0] + " did not start");
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(Marker, StringComparison.Ordinal)) shown.TrySetResult(watch.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!shown.Task.Wait(TimeSpan.FromSeconds(120)))
                throw new TimeoutException($"{string.Join(' ', command)} showed no first frame in 120 s:\n{errors}");
            return shown.Task.Result;
        }
        finally
        {
            if (!process.HasExited) _ = Kill(process.Id, 15);
            if (!process.WaitForExit(TimeSpan.FromSeconds(20))) process.Kill(entireProcessTree: true);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
