/*
 * Starts the built bench program as a child process and judges it by its exit status, its output
 * and the report it writes. One test lets a paired run finish and checks the form of its lines.
 * The theory waits for a known line of output, sends a signal, and then checks the status, that
 * the process group is gone, and what the run says it got done.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrel.Cli.Tests;

/// <summary>The bench's own long runs, the paired targets and the whole report, through the built bench program.</summary>
public sealed partial class BenchRunTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "kestrel-benchrun-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_paired_target_prints_both_sides_and_its_ratio_with_spread_and_verdict()
    {
        using var run = CliProcess.RunBench(null, "paired", "--filter", "ScrollViewBench");
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        // A carriage return left at the end of a line would keep the patterns' closing $ from
        // matching.
        var lines = run.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // The median may be any number, but n=5 and zero allocated bytes are fixed, so a single
        // byte per operation on either side fails the test.
        foreach (var side in new[] { "ShortList", "LongList" })
            Assert.Contains(lines, l => Regex.IsMatch(l, $@"^ScrollViewBench {side}_ns median=[0-9.]+ .* n=5 allocated_b_per_op=0$"));
        Assert.Single(lines, l => RatioLine().IsMatch(l));
        Assert.Contains("paired: [1/1] ScrollViewBench", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both OK and OVER are accepted, so a slow machine does not fail the test; only the form of
    /// the line and the limit of 1.2 are fixed.
    /// </summary>
    [GeneratedRegex(@"^ratio ScrollViewBench LongList/ShortList=[0-9.]+ \(target <= 1\.2\) spread=[0-9]+% rounds=[0-9]+ (OK|OVER)$")]
    private static partial Regex RatioLine();

    public enum Run { Paired, Report }

    /// <summary>
    /// Two kinds of run times two signals give four cases.
    /// </summary>
    public static TheoryData<Run, int> Stops()
    {
        var cases = new TheoryData<Run, int>();
        foreach (var run in Enum.GetValues<Run>())
            foreach (var signal in new[] { Posix.SIGINT, Posix.SIGTERM })
                cases.Add(run, signal);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_signal_stops_the_run_with_the_shells_status_and_says_what_it_got_done(Run run, int signal)
    {
        // Sends the report to the test's own directory, where REPORT.md is read back below.
        var env = new Dictionary<string, string?> { ["BENCH_RESULTS"] = m_dir };
        // The paired run is stopped after its first target, the report in its first step (the start-up run).
        string[] args = run == Run.Paired ? ["paired", "--filter", "LuaBench"] : ["--report", "--filter", "*ClonePool*"];
        // With a group of its own, the run can be signalled as a group without hitting the test
        // process.
        using var process = CliProcess.StartBenchInOwnGroup(env, args);
        if (run == Run.Paired) process.WaitForOutput("ratio LuaBench.NativeToLua");
        else process.WaitForStderr("report: [1/5]");
        // As Ctrl+C does, SIGINT goes to the whole group; SIGTERM, as kill sends it, to the process alone.
        process.Signal(signal, toGroup: signal == Posix.SIGINT);
        process.WaitForExit();

        // A shell reports death by signal as 128 plus its number: SIGINT (2) gives 130, SIGTERM
        // (15) gives 143.
        Assert.True(128 + signal == process.ExitCode, $"exit {process.ExitCode}:\n{process.Stdout}\n{process.Stderr}");
        // Other members of the group may take a moment to vanish after the main process has
        // exited, so they are polled for up to the limit.
        var watch = Stopwatch.StartNew();
        while (process.GroupAlive && watch.Elapsed < CliProcess.Limit) Thread.Sleep(20);
        Assert.False(process.GroupAlive, "a process of the run's group outlived it");
        if (run == Run.Paired)
        {
            Assert.Contains("stopped by a signal before every target was measured", process.Stdout, StringComparison.Ordinal);
            // The next target's ratio must be absent, or the run went on after the signal.
            Assert.DoesNotContain("ratio LuaBench.LuaToInstance", process.Stdout, StringComparison.Ordinal);
            return;
        }
        var report = File.ReadAllText(Path.Combine(m_dir, "REPORT.md"));
        Assert.Contains("- Start-up (command to first presented frame): stopped by Ctrl+C or SIGTERM", report, StringComparison.Ordinal);
        // The signal came during step 1 of 5, which leaves 5 − 1 = 4 steps that never began.
        Assert.Contains("- 4 step(s) did not run: the report was stopped.", report, StringComparison.Ordinal);
        // Every target of the benchmarks still has its row, saying that it got no figure.
        Assert.Contains("| LuaBench.NativeToLua: CachedPathCall/RawGetGlobalPCall |  |  | (at most 1.3) |  | no figure: not run or it failed |", report, StringComparison.Ordinal);
        Assert.Contains("wrote " + Path.Combine(m_dir, "REPORT.md"), process.Stderr, StringComparison.Ordinal);
    }
}
