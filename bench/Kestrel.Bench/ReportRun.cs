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
    sealed record Step(string Name, string[] Command, IDictionary<string, string>? Env = null);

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
        var results = Path.Combine(root, "bench", "results");
        var work = Directory.CreateTempSubdirectory("kestrel-report-").FullName;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        using var xvfb = string.IsNullOrEmpty(display) ? Kestrel.Tests.Shared.PrivateXvfb.Start() : null;
        display = xvfb?.Display ?? display;
        var self = typeof(ReportRun).Assembly.Location;
        Step[] steps =
        {
            new("Start-up (command to first presented frame)", ["dotnet", self, "startup"]),
            new("Memory of the launch page", ["dotnet", self, "memory"]),
            new("Whole frames against LÖVE", ["bash", Path.Combine(root, "bench/love/run.sh")]),
            new("BenchmarkDotNet benchmarks", ["dotnet", self, "--filter", .. globs, "--exporters", "json", "--artifacts", Path.Combine(work, "bdn")]),
        };
        var sections = new List<(Step Step, int Code, string Output, TimeSpan Took)>();
        var all = Stopwatch.StartNew();
        for (int i = 0; i < steps.Length; i++)
        {
            Console.Error.WriteLine($"report: [{i + 1}/{steps.Length}] {steps[i].Name} (started at {all.Elapsed:hh\\:mm\\:ss})");
            var watch = Stopwatch.StartNew();
            var (code, output) = RunStep(steps[i], display);
            sections.Add((steps[i], code, output, watch.Elapsed));
            Console.Error.WriteLine($"report: [{i + 1}/{steps.Length}] {(code == 0 ? "done" : $"FAILED (exit {code}), see the report")} in {watch.Elapsed.TotalSeconds:F0} s");
        }

        var bdn = ReadBenchmarkDotNet(Path.Combine(work, "bdn"));
        var plots = Plots(bdn, Path.Combine(results, "plots"));
        var md = Write(sections, bdn, plots, filter);
        File.WriteAllText(Path.Combine(results, "REPORT.md"), md);
        Console.Error.WriteLine($"report: wrote {Path.Combine(results, "REPORT.md")} in {all.Elapsed.TotalMinutes:F1} min");
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return sections.All(s => s.Code == 0) ? 0 : 1;
    }

    /// <summary>Runs one step to its end, showing its error output as progress and keeping its standard output.</summary>
    static (int, string) RunStep(Step step, string? display)
    {
        var info = new ProcessStartInfo(step.Command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in step.Command[1..]) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        var output = new StringBuilder();
        using var process = Process.Start(info) ?? throw new InvalidOperationException(step.Command[0] + " did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // BenchmarkDotNet's own lines tell which benchmark runs; the rest stays in the report.
            if (e.Data.StartsWith("// Benchmark:", StringComparison.Ordinal) || e.Data.StartsWith("// ** Remained", StringComparison.Ordinal))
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
        lock (output)
            lock (errors)
                return (process.ExitCode, process.ExitCode == 0 ? output.ToString() : output + "\n" + errors);
    }

    sealed record Result(string Type, string Method, string Parameters, string Category, bool Baseline, double Median, double Min, double Max, double? Allocated);

    static List<Result> ReadBenchmarkDotNet(string artifacts)
    {
        var list = new List<Result>();
        var dir = Path.Combine(artifacts, "results");
        if (!Directory.Exists(dir)) return list;
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var b in doc.RootElement.GetProperty("Benchmarks").EnumerateArray())
            {
                if (!b.TryGetProperty("Statistics", out var st) || st.ValueKind != JsonValueKind.Object) continue;
                string type = b.GetProperty("Type").GetString() ?? "", method = b.GetProperty("Method").GetString() ?? "";
                string parameters = b.TryGetProperty("Parameters", out var p) ? p.GetString() ?? "" : "";
                double? allocated = b.TryGetProperty("Memory", out var m) && m.TryGetProperty("BytesAllocatedPerOperation", out var a) ? a.GetDouble() : null;
                string ns = b.TryGetProperty("Namespace", out var n) ? n.GetString() ?? "" : "";
                var (baseline, category) = Attributes(ns, type, method);
                list.Add(new Result(type, method, parameters, category, baseline,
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
    static IEnumerable<IGrouping<(string, string, string), Result>> Groups(List<Result> results) =>
        results.GroupBy(r => (r.Type, r.Category, r.Parameters));

    static string Write(List<(Step Step, int Code, string Output, TimeSpan Took)> sections, List<Result> bdn, List<string> plots, string filter)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine("# Benchmark report");
        sb.AppendLine();
        sb.AppendLine(inv, $"Made by `./kestrel bench --report` on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {LoadAverage()}. Every ratio is against a baseline measured in the same run; spread is (max - min) / median over the repetitions.");
        sb.AppendLine();
        sb.AppendLine("## Targets");
        sb.AppendLine();
        sb.AppendLine("| Target | Figure | Baseline | Ratio | Met |");
        sb.AppendLine("|---|---|---|---|---|");
        foreach (var (step, _, output, _) in sections)
            foreach (var line in output.Split('\n').Where(l => l.StartsWith("ratio ", StringComparison.Ordinal)))
            {
                // "ratio a/b=R (target <= T)", or bench/love's "ratio SCENE what=R (target <= T) ...".
                var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                string scene = tokens.Length > 1 && !tokens[1].Contains('=', StringComparison.Ordinal) ? tokens[1] + " " : "";
                foreach (Match m in RatioLine().Matches(line))
                {
                    string what = m.Groups["what"].Value;
                    double ratio = double.Parse(m.Groups["ratio"].Value, inv), target = double.Parse(m.Groups["target"].Value, inv);
                    sb.AppendLine(inv, $"| {step.Name}: {scene}{what} | {Figure(output, what, 0)} | {Figure(output, what, 1)} | {ratio:F2} (at most {target}) | {(ratio <= target ? "yes" : "no")} |");
                }
            }
        sb.AppendLine();
        foreach (var (step, code, output, took) in sections)
        {
            sb.AppendLine(inv, $"## {step.Name}");
            sb.AppendLine();
            sb.AppendLine(inv, $"`{string.Join(' ', step.Command.Select(a => a.StartsWith('/') ? Path.GetFileName(a) : a))}`, {took.TotalSeconds:F0} s{(code != 0 ? $", FAILED with exit {code}" : "")}.");
            sb.AppendLine();
            if (step.Command.Contains("--exporters")) WriteBenchmarkDotNet(sb, bdn, filter);
            else
            {
                sb.AppendLine("```");
                sb.Append(output.TrimEnd());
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

    static void WriteBenchmarkDotNet(StringBuilder sb, List<Result> bdn, string filter)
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
                sb.AppendLine(inv, $"| {ShortType(r.Type)} | {(r.Category.Length > 0 ? r.Category + ": " : "")}{r.Method} | {r.Parameters} | {Time(r.Median)} | {(baseline == null ? "" : baseline.Method)} | {ratio} | {(r.Max - r.Min) / r.Median * 100:F0}% | {(r.Allocated is { } a ? $"{a:F0} B" : "")} |");
            }
        }
    }

    static string ShortType(string type) => type[(type.LastIndexOf('.') + 1)..];

    static string Time(double ns) => ns switch
    {
        >= 1e9 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e9:F2} s"),
        >= 1e6 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e6:F2} ms"),
        >= 1e3 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e3:F2} µs"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{ns:F1} ns"),
    };

    /// <summary>The figure (0) or baseline (1) of a ratio line "ratio a/b=…": the sample lines named a_… and b_… above it.</summary>
    static string Figure(string output, string what, int side)
    {
        var names = what.Split('/');
        if (names.Length != 2) return "";
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(names[side] + "_", StringComparison.Ordinal) || l.StartsWith(names[side] + " ", StringComparison.Ordinal));
        return line?.Trim() ?? "";
    }

    static List<string> Plots(List<Result> bdn, string dir)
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

    [GeneratedRegex(@"(?<what>[\w/]+)=(?<ratio>[0-9.]+) \(target <= (?<target>[0-9.]+)\)")]
    private static partial Regex RatioLine();

    [GeneratedRegex(@"^(startup|memory|run\.sh|kestrel): ")]
    private static partial Regex ProgressLine();

    [GeneratedRegex(@"^[A-Za-z]+=([0-9]+)$")]
    private static partial Regex SizeParameter();
}
