using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kestrel.Bench;

/// <summary>
/// `--report`: runs every benchmark and every comparison with peers, one after another as processes of their own, and
/// writes bench/results/REPORT.md: a table of each target (figure, baseline, ratio, spread) and plots of how each cost
/// grows with its size, from every benchmark with a numeric parameter. `--filter GLOB` narrows the BenchmarkDotNet part.
/// Windows need a display: without DISPLAY a private Xvfb is started for the run.
/// </summary>
static partial class ReportRun
{
    /// <param name="Rerun">The command that runs the step alone, for a step that failed.</param>
    sealed record Step(string Name, string[] Command, string Rerun);

    // BenchmarkDotNet's automatic counts (up to 50 warm-ups and 100 iterations of half a second) would keep the whole
    // report for hours; benchmarks with counts of their own (the settled ones among them) keep them.
    static readonly string[] ReportCounts = ["--minWarmupCount", "3", "--maxWarmupCount", "6", "--minIterationCount", "5", "--maxIterationCount", "12"];

    static volatile bool s_stopped;
    static Process? s_running;

    public static int Run(string[] args)
    {
        // `--filter A B` or `--filter A --filter B`: the globs BenchmarkDotNet takes.
        var globs = new List<string>();
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--filter")
                while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) globs.Add(args[++i]);
        if (globs.Count == 0) globs.Add("*");
        string filter = string.Join(' ', globs);
        var root = BenchPaths.Root;
        // BENCH_RESULTS puts the report elsewhere (the tests' runs of it).
        var results = Environment.GetEnvironmentVariable("BENCH_RESULTS") is { Length: > 0 } elsewhere ? elsewhere : Path.Combine(root, "bench", "results");
        Directory.CreateDirectory(results);
        var work = Directory.CreateTempSubdirectory("kestrel-report-").FullName;
        // Ctrl+C or SIGTERM ends the running step and writes the report of what ran; a second one ends at once.
        using var signals = new StopSignals(signal =>
        {
            s_stopped = true;
            Console.Error.WriteLine("report: stopping; the report of the steps so far follows (a second Ctrl+C ends at once)");
            if (s_running is { } step) StopStep(step, signal);
        });
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        using var xvfb = string.IsNullOrEmpty(display) ? Kestrel.Tests.Shared.PrivateXvfb.Start() : null;
        display = xvfb?.Display ?? display;
        var self = typeof(ReportRun).Assembly.Location;
        Step[] steps =
        {
            new("Start-up (command to first presented frame)", ["dotnet", self, "startup"], "./kestrel bench startup"),
            new("Memory of the launch page", ["dotnet", self, "memory"], "./kestrel bench memory"),
            new("Whole frames against LÖVE", ["bash", Path.Combine(root, "bench/love/run.sh")], "bash bench/love/run.sh"),
            new("Targets measured side by side", ["dotnet", self, "paired"], "./kestrel bench paired"),
            new("BenchmarkDotNet benchmarks", ["dotnet", self, "--filter", .. globs, .. ReportCounts, "--exporters", "json", "--artifacts", Path.Combine(work, "bdn")],
                $"./kestrel bench --filter '{filter}'"),
        };
        var sections = new List<(Step Step, int Code, string Output, TimeSpan Took)>();
        var all = Stopwatch.StartNew();
        for (int i = 0; i < steps.Length && !s_stopped; i++)
        {
            Console.Error.WriteLine($"report: [{i + 1}/{steps.Length}] {steps[i].Name} (started at {all.Elapsed:hh\\:mm\\:ss})");
            var watch = Stopwatch.StartNew();
            var (code, output) = RunStep(steps[i], display);
            if (s_stopped) code = signals.ExitCode;
            sections.Add((steps[i], code, output, watch.Elapsed));
            Console.Error.WriteLine($"report: [{i + 1}/{steps.Length}] {(s_stopped ? "stopped" : code == 0 ? "done" : $"FAILED (exit {code}); run it alone with {steps[i].Rerun}")} in {watch.Elapsed.TotalSeconds:F0} s");
        }

        // Whatever a step left, the report gets written: a missing figure is a row that says so.
        var failedBenchmarks = new List<string>();
        var bdn = ReadBenchmarkDotNet(Path.Combine(work, "bdn"), failedBenchmarks);
        List<string> plots;
        try { plots = Plots(bdn, Path.Combine(results, "plots")); }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"report: the plots failed: {e.Message}");
            plots = [];
        }
        var md = Write(sections, steps.Length, bdn, failedBenchmarks, plots, filter, all.Elapsed);
        File.WriteAllText(Path.Combine(results, "REPORT.md"), md);
        Console.Error.WriteLine($"report: wrote {Path.Combine(results, "REPORT.md")} in {all.Elapsed.TotalMinutes:F1} min");
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        if (s_stopped) return signals.ExitCode;
        return sections.All(s => s.Code == 0) && failedBenchmarks.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Stops a step as Ctrl+C would, through its own process group, so that it ends cleanly (its benchmarks delete
    /// their files); whatever of the group still runs after a while is killed.
    /// </summary>
    static void StopStep(Process step, int signal)
    {
        int group = step.Id;
        StopSignals.Send(-group, signal);
        _ = Task.Run(() =>
        {
            try
            {
                if (!step.WaitForExit(TimeSpan.FromSeconds(20))) StopSignals.Send(-group, 9);
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { StopSignals.Send(-group, 9); }
        });
    }

    /// <summary>Runs one step to its end, showing its error output as progress and keeping its standard output.</summary>
    static (int, string) RunStep(Step step, string? display)
    {
        // Each step leads a process group of its own, the report's signals go to it (and to the windows and servers it
        // starts) only through StopStep; the signals start at their defaults whatever this process was started with.
        var info = new ProcessStartInfo("setsid") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["env", "--default-signal=INT,TERM", .. step.Command]) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        var output = new StringBuilder();
        using var process = Process.Start(info) ?? throw new InvalidOperationException(step.Command[0] + " did not start");
        s_running = process;
        if (s_stopped) StopStep(process, StopSignals.SIGINT);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // BenchmarkDotNet's own lines tell which benchmark runs; the rest stays in the report.
            if (e.Data.StartsWith("// Benchmark:", StringComparison.Ordinal) || e.Data.StartsWith("// ** Remained", StringComparison.Ordinal)
                || e.Data.StartsWith("// ***** Build", StringComparison.Ordinal) || e.Data.StartsWith("// ***** Found", StringComparison.Ordinal))
                Console.Error.WriteLine("report:   " + e.Data[3..]);
        };
        // The modes' own progress lines go on to the terminal; the rest of the error output (the window and sound
        // libraries' chatter) is kept for the report of a step that failed.
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (ProgressLine().IsMatch(e.Data)) Console.Error.WriteLine("report:   " + e.Data);
            else lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        s_running = null;
        lock (output)
            lock (errors)
                return (process.ExitCode, process.ExitCode == 0 ? output.ToString() : output + "\n" + errors);
    }

    /// <summary>The measured results, and in <paramref name="failed"/> the benchmarks that ran without a measurement.</summary>
    static List<ReportTargets.Result> ReadBenchmarkDotNet(string artifacts, List<string> failed)
    {
        var list = new List<ReportTargets.Result>();
        var dir = Path.Combine(artifacts, "results");
        if (!Directory.Exists(dir)) return list;
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var b in doc.RootElement.GetProperty("Benchmarks").EnumerateArray())
            {
                string type = b.GetProperty("Type").GetString() ?? "", method = b.GetProperty("Method").GetString() ?? "";
                string parameters = b.TryGetProperty("Parameters", out var p) ? p.GetString() ?? "" : "";
                if (!b.TryGetProperty("Statistics", out var st) || st.ValueKind != JsonValueKind.Object)
                {
                    failed.Add(type + "." + method + (parameters.Length > 0 ? $"({parameters})" : ""));
                    continue;
                }
                double? allocated = b.TryGetProperty("Memory", out var m) && m.TryGetProperty("BytesAllocatedPerOperation", out var a) ? a.GetDouble() : null;
                string ns = b.TryGetProperty("Namespace", out var n) ? n.GetString() ?? "" : "";
                var (baseline, category) = Attributes(ns, type, method);
                list.Add(new ReportTargets.Result(type, method, parameters, category, baseline,
                    st.GetProperty("Median").GetDouble(), st.GetProperty("Min").GetDouble(), st.GetProperty("Max").GetDouble(), allocated));
            }
        }
        return list;
    }

    // The JSON marks neither baselines nor categories; the benchmark methods' attributes do.
    static (bool Baseline, string Category) Attributes(string ns, string type, string method)
    {
        var m = typeof(ReportRun).Assembly.GetType(ns + "." + type)?.GetMethod(method);
        var bench = m?.GetCustomAttributes(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false).OfType<BenchmarkDotNet.Attributes.BenchmarkAttribute>().FirstOrDefault();
        var category = m?.GetCustomAttributes(typeof(BenchmarkDotNet.Attributes.BenchmarkCategoryAttribute), false).OfType<BenchmarkDotNet.Attributes.BenchmarkCategoryAttribute>().FirstOrDefault();
        return (bench?.Baseline == true, category == null ? "" : string.Join(",", category.Categories));
    }

    /// <summary>Groups of results that share a class, category and parameters: one baseline and its contenders.</summary>
    static IEnumerable<IGrouping<(string, string, string), ReportTargets.Result>> Groups(List<ReportTargets.Result> results) =>
        results.GroupBy(r => (r.Type, r.Category, r.Parameters));

    static string Write(List<(Step Step, int Code, string Output, TimeSpan Took)> sections, int stepCount, List<ReportTargets.Result> bdn, List<string> failedBenchmarks, List<string> plots, string filter, TimeSpan took)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine("# Benchmark report");
        sb.AppendLine();
        sb.AppendLine(inv, $"Made by `./kestrel bench --report` on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC in {took.TotalMinutes:F0} min, {Environment.ProcessorCount} cores, load average {LoadAverage()} at the end. Every ratio is against a baseline measured in the same run. The targets measured side by side alternate baseline and contender in blocks of 10 ms and take the median ratio of neighbouring blocks; their spread is (max - min) / median of the ratios of five consecutive sets of blocks. Elsewhere spread is (max - min) / median over the repetitions (figure / baseline).");
        sb.AppendLine();
        var failed = sections.Where(s => s.Code != 0).ToList();
        if (failed.Count > 0 || sections.Count < stepCount || failedBenchmarks.Count > 0)
        {
            sb.AppendLine("## Steps that failed");
            sb.AppendLine();
            foreach (var (step, code, _, _) in failed)
                sb.AppendLine(inv, $"- {step.Name}: {(code is 130 or 143 ? "stopped by Ctrl+C or SIGTERM" : $"exit {code}")}; its output is in its section below, and `{step.Rerun}` runs it alone.");
            if (sections.Count < stepCount) sb.AppendLine(inv, $"- {stepCount - sections.Count} step(s) did not run: the report was stopped.");
            // BenchmarkDotNet goes on after a benchmark whose setup or run threw; its log in the section below says why.
            foreach (var name in failedBenchmarks)
                sb.AppendLine(inv, $"- BenchmarkDotNet: {name} gave no measurement; `./kestrel bench --filter '*{name.Split('(')[0]}*'` runs it alone.");
            sb.AppendLine();
        }
        sb.AppendLine("## Targets");
        sb.AppendLine();
        bool paired = sections.Any(s => s.Step.Command.Contains("paired") && s.Code == 0);
        ReportTargets.Write(sb, ReportTargets.Rows(sections.Select(s => (s.Step.Name, s.Output)), bdn, paired));
        sb.AppendLine();
        foreach (var (step, code, output, stepTook) in sections)
        {
            sb.AppendLine(inv, $"## {step.Name}");
            sb.AppendLine();
            sb.AppendLine(inv, $"`{string.Join(' ', step.Command.Select(a => a.StartsWith('/') ? Path.GetFileName(a) : a))}`, {stepTook.TotalSeconds:F0} s{(code != 0 ? $", FAILED with exit {code}" : "")}.");
            sb.AppendLine();
            if (step.Command.Contains("--exporters")) WriteBenchmarkDotNet(sb, bdn, filter);
            if (!step.Command.Contains("--exporters") || code != 0 || failedBenchmarks.Count > 0)
            {
                sb.AppendLine("```");
                sb.Append(Tail(output.TrimEnd(), step.Command.Contains("--exporters") ? 60 : 400));
                sb.AppendLine();
                sb.AppendLine("```");
            }
            sb.AppendLine();
        }
        sb.AppendLine("## How each cost grows with its size");
        sb.AppendLine();
        if (plots.Count == 0) sb.AppendLine("No benchmark with a size parameter ran.");
        foreach (var p in plots) sb.AppendLine(inv, $"![{Path.GetFileNameWithoutExtension(p)}](plots/{Path.GetFileName(p)})");
        return sb.ToString();
    }

    /// <summary>The last lines of a long output: where a step failed, its end says why.</summary>
    static string Tail(string text, int lines)
    {
        var all = text.Split('\n');
        return all.Length <= lines ? text : $"... ({all.Length - lines} lines before)\n" + string.Join('\n', all[^lines..]);
    }

    static void WriteBenchmarkDotNet(StringBuilder sb, List<ReportTargets.Result> bdn, string filter)
    {
        var inv = CultureInfo.InvariantCulture;
        if (bdn.Count == 0)
        {
            sb.AppendLine(inv, $"No results (filter `{filter}`).");
            return;
        }
        sb.AppendLine("| Benchmark | Method | Parameters | Median | Baseline | Ratio | Spread | Allocated |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var group in Groups(bdn))
        {
            var baseline = group.FirstOrDefault(r => r.Baseline);
            foreach (var r in group)
            {
                string ratio = baseline == null || r == baseline ? "" : (r.Median / baseline.Median).ToString("F2", inv);
                sb.AppendLine(inv, $"| {ShortType(r.Type)} | {(r.Category.Length > 0 ? r.Category + ": " : "")}{r.Method} | {r.Parameters} | {ReportTargets.Time(r.Median)} | {(baseline == null ? "" : baseline.Method)} | {ratio} | {(r.Max - r.Min) / r.Median * 100:F0}% | {(r.Allocated is { } a ? $"{a:F0} B" : "")} |");
            }
        }
    }

    static string ShortType(string type) => type[(type.LastIndexOf('.') + 1)..];

    static List<string> Plots(List<ReportTargets.Result> bdn, string dir)
    {
        var files = new List<string>();
        foreach (var type in bdn.GroupBy(r => r.Type))
        {
            // One numeric parameter (e.g. "Count=1000") makes a size series.
            var points = type.Select(r => (r, size: SizeOf(r.Parameters))).Where(p => p.size != null).ToList();
            if (points.Select(p => p.size).Distinct().Count() < 2) continue;
            Directory.CreateDirectory(dir);
            using var plot = new ScottPlot.Plot();
            foreach (var method in points.GroupBy(p => p.r.Method))
            {
                var ordered = method.OrderBy(p => p.size).ToArray();
                var line = plot.Add.Scatter(ordered.Select(p => p.size!.Value).ToArray(), ordered.Select(p => p.r.Median / 1e6).ToArray());
                line.LegendText = method.Key;
            }
            plot.Title(ShortType(type.Key));
            plot.XLabel("size");
            plot.YLabel("median ms");
            plot.ShowLegend();
            var file = Path.Combine(dir, ShortType(type.Key) + ".png");
            plot.SavePng(file, 800, 500);
            files.Add(file);
        }
        return files;
    }

    static double? SizeOf(string parameters)
    {
        var m = SizeParameter().Match(parameters);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    [GeneratedRegex(@"^(startup|memory|paired|run\.sh|kestrel): ")]
    private static partial Regex ProgressLine();

    [GeneratedRegex(@"^[A-Za-z]+=([0-9]+)$")]
    private static partial Regex SizeParameter();
}
