/*
 * Turns the benchmark table of the embedded README into help text. Print writes the usage lines,
 * then takes the entries from Read and breaks each target into lines with Wrap, at the width that
 * Width finds. The README is parsed again on each call and nothing is cached.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrel.Bench;

/// <summary>
/// The benchmarks and their targets for --help, read from the table of bench/README.md (embedded at build), so the
/// help and the README cannot say different things.
/// </summary>
static partial class BenchCatalog
{
    public record Entry(string Name, string Target);

    /// <summary>
    /// The first cell must open with a name in backticks, so the table's heading and ruler rows do
    /// not match. "| `A` x | y |" gives name "A", rest " x " and target "y". Pipes after the second
    /// one end up in the target.
    /// </summary>
    [GeneratedRegex(@"^\|\s*`(?<name>[^`]+)`(?<rest>[^|]*)\|\s*(?<target>.+?)\s*\|\s*$")]
    private static partial Regex Row();

    public static List<Entry> Read()
    {
        // The resource is looked up by this exact name, so the build must embed it as "README.md".
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("README.md")
            ?? throw new InvalidOperationException("bench/README.md is not embedded in the bench");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var entries = new List<Entry>();
        for (string? line; (line = reader.ReadLine()) != null;)
            if (Row().Match(line) is { Success: true } m)
                entries.Add(new Entry((m.Groups["name"].Value + m.Groups["rest"].Value).Replace("`", "", StringComparison.Ordinal).Trim(), m.Groups["target"].Value.Replace("`", "", StringComparison.Ordinal)));
        return entries;
    }

    public static void Print(TextWriter output)
    {
        int width = Width();
        output.WriteLine("usage: ./kestrel bench [--filter '*Name*'] [BenchmarkDotNet options]");
        output.WriteLine("       ./kestrel bench sprites | labels | memory | startup   (the windowed runs, on their own)");
        output.WriteLine("       ./kestrel bench paired [--filter TEXT]   (each target's two sides in alternating blocks)");
        output.WriteLine("       ./kestrel bench --report [--filter GLOB]   (everything, into bench/results/REPORT.md)");
        output.WriteLine();
        output.WriteLine("Benchmarks and their targets (ratios against a baseline in the same run):");
        foreach (var e in Read())
        {
            output.WriteLine();
            output.WriteLine("  " + e.Name);
            // The six columns of the indent come off the width: 100 leaves 94 for text.
            foreach (var line in Wrap(e.Target, width - 6)) output.WriteLine("      " + line);
        }
        output.WriteLine();
        output.WriteLine("The benchmark tool's own options follow.");
        output.WriteLine();
    }

    /// <summary>
    /// COLUMNS wins if it is plain digits and at least 40. Otherwise the console's width is used,
    /// or 100 where output is redirected, the console is narrower than 40 or it cannot be queried.
    /// </summary>
    static int Width()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("COLUMNS"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int columns) && columns >= 40)
            return columns;
        try { return Console.IsOutputRedirected || Console.WindowWidth < 40 ? 100 : Console.WindowWidth; }
        catch (IOException) { return 100; }
    }

    /// <summary>
    /// Fills each line greedily. At width 10, "aaaa bbbb cccc" breaks after "bbbb", as 9 + 1 + 4 is
    /// over 10. A word longer than the width is not split but gets its own line, and empty text
    /// yields no lines.
    /// </summary>
    static IEnumerable<string> Wrap(string text, int width)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line.ToString();
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }
}
