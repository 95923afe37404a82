/*
 * Builds the rows of the target table from two sources, the text printed by the steps and the
 * results of BenchmarkDotNet, and writes them as Markdown. Rows reads the steps first and notes
 * the scene of each ratio it parses, so that a target of the same name is not reported again from
 * BenchmarkDotNet. For each ratio, Figure finds the two lines it was made from, and Compact
 * shortens them for the table. The parsing depends on the exact shape of lines such as those of
 * Sample.ToString and StartupRun, so a change there has to be matched in the regexes here.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrel.Bench;

/// <summary>
/// The report's table of targets: one row per "ratio" line of a step (start-up, memory, LÖVE, the paired mode), then
/// the BenchmarkDotNet targets that no step measured side by side, then a row for each target that got no figure.
/// </summary>
static partial class ReportTargets
{
    /// <summary>
    /// The cells are ready text, and a cell without a value is empty. Met holds "met", "missed" or
    /// the reason there is no figure.
    /// </summary>
    public sealed record Row(string Target, string Figure, string Baseline, string Ratio, string Spread, string Met);

    /// <summary>A BenchmarkDotNet result as the report reads it from the JSON export.</summary>
    public sealed record Result(string Type, string Method, string Parameters, string Category, bool Baseline, double Median, double Min, double Max, double? Allocated)
    {
        /// <summary>
        /// A fraction, not a percentage: Min 90, Max 110 and Median 100 give 0.2, which Rows prints
        /// as 20%.
        /// </summary>
        public double Spread => (Max - Min) / Median;
    }

    public static List<Row> Rows(IEnumerable<(string Step, string Output)> steps, List<Result> bdn, bool pairedRan)
    {
        // Figures are parsed and printed with a decimal point whatever the machine's locale.
        var inv = CultureInfo.InvariantCulture;
        var rows = new List<Row>();
        var measured = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (step, output) in steps)
        {
            var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            foreach (var line in lines.Where(l => l.StartsWith("ratio ", StringComparison.Ordinal)))
            {
                // "ratio a/b=R (target <= T)", or "ratio SCENE what=R (target <= T) ...".
                var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // A second token without "=" is the scene. "ratio host/bare_raylib=1.20 (target <=
                // 1.5)" has its "=" there, so its scene stays empty.
                string scene = tokens.Length > 1 && !tokens[1].Contains('=', StringComparison.Ordinal) ? tokens[1] : "";
                // A spread on the ratio line itself wins; otherwise it is joined below from the
                // lines of the two sides.
                string spread = SpreadOf().Match(line) is { Success: true } sm ? sm.Groups[1].Value + "%" : "";
                // One line may carry several ratios, and each becomes a row. A ratio printed as
                // NaN does not match, so it adds no row and does not mark its scene as measured.
                foreach (Match m in RatioLine().Matches(line))
                {
                    string what = m.Groups["what"].Value;
                    double ratio = double.Parse(m.Groups["ratio"].Value, inv), target = double.Parse(m.Groups["target"].Value, inv);
                    string figure = Figure(lines, scene, what, 0), baseline = Figure(lines, scene, what, 1);
                    if (spread.Length == 0) spread = JoinSpreads(figure, baseline);
                    measured.Add(scene);
                    // The verdict is worked out again from the printed ratio; an OK or OVER after
                    // it is not read.
                    rows.Add(new Row($"{step}: {(scene.Length > 0 ? scene + " " : "")}{what}", Compact(figure), Compact(baseline),
                        string.Create(inv, $"{ratio:F2} (at most {target})"), spread, ratio <= target ? "met" : "missed"));
                }
            }
        }
        foreach (var t in BenchTargets.All)
        {
            if (measured.Contains(t.Name)) continue;
            var group = bdn.Where(r => r.Type == t.Bench.Name)
                .Where(r => r.Category == t.Category && r.Parameters == t.Parameters).ToList();
            var a = group.FirstOrDefault(r => r.Method == t.Baseline);
            var b = group.FirstOrDefault(r => r.Method == t.Contender);
            // A ratio needs both sides, so a lone result is reported as no figure.
            if (a == null || b == null)
            {
                string why = t.Paired && pairedRan ? "no figure from either run" : "no figure: not run or it failed";
                rows.Add(new Row($"{t.Name}: {t.Contender}/{t.Baseline}", "", "", string.Create(inv, $"(at most {t.Max})"), "", why));
                continue;
            }
            // Contender over baseline, so lower is better: 150 ns against 100 ns is 1.50.
            double ratio = b.Median / a.Median;
            rows.Add(new Row($"BenchmarkDotNet: {t.Name} {t.Contender}/{t.Baseline}", Time(b.Median), Time(a.Median),
                string.Create(inv, $"{ratio:F2} (at most {t.Max})"), string.Create(inv, $"{b.Spread * 100:F0}% / {a.Spread * 100:F0}%"),
                ratio <= t.Max ? "met" : "missed"));
        }
        foreach (var t in BenchTargets.Allocations)
        {
            var r = bdn.FirstOrDefault(r => r.Type == t.Bench.Name && r.Method == t.Method && r.Category == t.Category);
            string what = $"BenchmarkDotNet: {t.Bench.Name} {t.Method} allocated per operation";
            // A missing result and a result without allocation data end in the same row, while 0
            // bytes is a real figure and is judged.
            if (r?.Allocated is not { } bytes) rows.Add(new Row(what, "", "", "", "", "no figure: not run or it failed"));
            else rows.Add(new Row(what, string.Create(inv, $"{bytes:F0} B"), "", string.Create(inv, $"(at most {t.MaxBytes} B)"), "", bytes <= t.MaxBytes ? "met" : "missed"));
        }
        return rows;
    }

    public static void Write(StringBuilder sb, List<Row> rows)
    {
        sb.AppendLine("| Target | Figure | Baseline | Ratio | Spread | Met |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var r in rows)
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.Target} | {r.Figure} | {r.Baseline} | {r.Ratio} | {r.Spread} | {r.Met} |");
    }

    /// <summary>
    /// The figure (side 0) or baseline (side 1) line of a ratio "a/b": the line "SCENE a_…" of the paired mode, the
    /// sample line "a_…" of start-up and memory, or LÖVE's "kestrel SCENE=…" and "love SCENE=…".
    /// </summary>
    static string Figure(string[] lines, string scene, string what, int side)
    {
        var names = what.Split('/');
        if (names.Length == 2)
        {
            // For "host/bare_raylib", side 0 looks for a line starting "host_" and side 1 for
            // "bare_raylib_". The separator after the name keeps a longer name with the same
            // beginning from matching.
            string name = names[side];
            string? line = scene.Length > 0
                ? lines.FirstOrDefault(l => l.StartsWith(scene + " " + name + "_", StringComparison.Ordinal))
                : lines.FirstOrDefault(l => l.StartsWith(name + "_", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal));
            return line?.Trim() ?? "";
        }
        // A ratio without a slash names a column, and its rows can only be found by scene.
        if (scene.Length == 0) return "";
        string who = side == 0 ? "kestrel" : "love";
        var row = lines.FirstOrDefault(l => l.StartsWith($"{who} {scene}=", StringComparison.Ordinal));
        if (row == null) return "";
        // The column the ratio compares: "submit" or "frame", as submit_ms= or frame_ms=.
        var value = Regex.Match(row, $@"\b{Regex.Escape(what)}_ms=([0-9.]+)");
        // Put into the shape SampleLine reads, so "kestrel submit_ms median=1.25" comes out of
        // Compact as "1.25 ms".
        return value.Success ? $"{who} {what}_ms median={value.Groups[1].Value}" : row.Trim();
    }

    /// <summary>"name_unit median=M min=… spread=S% n=N …" as "M unit", the memory lines as their VmRSS; other lines as they are.</summary>
    static string Compact(string line)
    {
        // Tested before the sample pattern, so a line that has vmrss_mb= shows that value even if
        // it would match both.
        if (Resident().Match(line) is { Success: true } rss) return rss.Groups[1].Value + " MB resident";
        var m = SampleLine().Match(line);
        if (!m.Success) return line;
        string unit = m.Groups["unit"].Value, median = m.Groups["median"].Value;
        // Only nanoseconds are rescaled: a median of 1500.0 becomes "1.50 µs", while ms and mb
        // keep their unit.
        if (unit == "ns" && double.TryParse(median, NumberStyles.Float, CultureInfo.InvariantCulture, out double ns)) return Time(ns);
        return $"{median} {unit}";
    }

    static string JoinSpreads(string figure, string baseline)
    {
        string a = SpreadOf().Match(figure) is { Success: true } fa ? fa.Groups[1].Value + "%" : "";
        string b = SpreadOf().Match(baseline) is { Success: true } fb ? fb.Groups[1].Value + "%" : "";
        // If just one side has a spread, the slash stays and shows which side it belongs to, as in
        // " / 5%".
        return a.Length == 0 && b.Length == 0 ? "" : $"{a} / {b}";
    }

    /// <summary>
    /// The unit is picked before rounding, so 999,999 ns prints as "1000.00 µs". NaN fails each
    /// comparison and falls to the last arm.
    /// </summary>
    public static string Time(double ns) => ns switch
    {
        >= 1e9 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e9:F2} s"),
        >= 1e6 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e6:F2} ms"),
        >= 1e3 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1e3:F2} µs"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{ns:F1} ns"),
    };

    [GeneratedRegex(@"(?<what>[\w/]+)=(?<ratio>[0-9.]+) \(target <= (?<target>[0-9.]+)\)")]
    private static partial Regex RatioLine();

    [GeneratedRegex(@"\bvmrss_mb=([0-9.]+)")]
    private static partial Regex Resident();

    /// <summary>
    /// Matches whole percentages, as Sample prints them; "spread=NaN%" counts as no spread.
    /// </summary>
    [GeneratedRegex(@"spread=([0-9]+)%")]
    private static partial Regex SpreadOf();

    /// <summary>
    /// The unit is what follows the last underscore of the name, and a scene may stand in front:
    /// "script_ms median=812.4" gives ms and 812.4.
    /// </summary>
    [GeneratedRegex(@"^(?:\S+ )?(?:\S+_)(?<unit>ms|ns|mb) median=(?<median>[0-9.]+)")]
    private static partial Regex SampleLine();
}
