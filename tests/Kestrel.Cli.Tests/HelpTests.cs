/*
 * Runs the script, the command line and the bench program for their help and error texts and
 * checks the layout line by line. Lines splits and trims the output for all the tests. Expected
 * names are gathered, not written down: CliCommands reads the commands from the real help, and the
 * bench test finds the benchmark classes in the sources, so a new command or benchmark is checked
 * without a change here. Where the layout depends on the width, the test sets COLUMNS.
 */
using System.Text.RegularExpressions;

namespace Kestrel.Cli.Tests;

/// <summary>What the help of ./kestrel and of each command tells, through the real commands.</summary>
public sealed partial class HelpTests
{
    /// <summary>
    /// Trailing spaces and carriage returns go, so the length checks count visible text and
    /// headings such as "COMMANDS:" can be compared whole.
    /// </summary>
    static List<string> Lines(string text) => text.Split('\n').Select(l => l.TrimEnd('\r', ' ')).ToList();

    /// <summary>The command line's own commands, from the COMMANDS section of its help.</summary>
    static List<string> CliCommands()
    {
        using var help = CliProcess.Run(null, "--help");
        Assert.True(help.ExitCode == 0, help.Stdout + help.Stderr);
        var lines = Lines(help.Stdout);
        // The section runs from its heading to the first empty line; lines in it that do not match
        // the pattern, such as wrapped descriptions, are dropped.
        var names = lines.SkipWhile(l => l != "COMMANDS:").Skip(1).TakeWhile(l => l.Length > 0)
            .Select(l => CommandLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        // Guards against an empty list, with which the callers' loops would pass without checking
        // anything.
        Assert.Contains("pack", names);
        return names;
    }

    /// <summary>
    /// Exactly four spaces and then a lower-case word: "    pack &lt;DIR&gt;" gives "pack", while a
    /// deeper indented line fails at its fifth space.
    /// </summary>
    [GeneratedRegex(@"^    ([a-z]+)\b")]
    private static partial Regex CommandLine();

    [Fact]
    public void The_script_help_lists_every_command_on_one_line_each()
    {
        using var help = CliProcess.RunScript(null, "help");
        Assert.True(help.ExitCode == 0, help.Stdout + help.Stderr);
        var lines = Lines(help.Stdout);
        // test, bench and help are added by hand because they are the script's own. The space
        // after the name keeps a longer name with the same start from counting.
        foreach (var name in CliCommands().Concat(["test", "bench", "help"]))
            Assert.True(lines.Count(l => l.StartsWith("  " + name + " ", StringComparison.Ordinal)) == 1, $"'{name}' is not one line of:\n{help.Stdout}");
        Assert.All(lines, l => Assert.True(l.Length <= 100, $"too long: {l}"));
    }

    [Fact]
    public void An_unknown_command_is_refused_with_the_commands_that_exist()
    {
        // The command line learns the script's own commands from this variable; the last assertion
        // expects them back separated by commas.
        using var run = CliProcess.Run(new Dictionary<string, string?> { ["KESTREL_SCRIPT_COMMANDS"] = "test bench help" }, "frobnicate");
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("Unknown command 'frobnicate'", run.Stdout, StringComparison.Ordinal);
        var commands = Lines(run.Stdout).SkipWhile(l => l != "COMMANDS:").ToList();
        foreach (var name in CliCommands())
            Assert.Contains(commands, l => l.StartsWith("    " + name, StringComparison.Ordinal));
        Assert.Contains("./kestrel also has: test, bench, help", run.Stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(72)]
    [InlineData(100)]
    [InlineData(140)]
    public void Serve_help_wraps_at_the_width_it_is_given(int columns)
    {
        using var help = CliProcess.Run(new Dictionary<string, string?> { ["COLUMNS"] = columns.ToString(System.Globalization.CultureInfo.InvariantCulture) }, "serve", "--help");
        Assert.True(help.ExitCode == 0, help.Stdout + help.Stderr);
        var lines = Lines(help.Stdout);
        Assert.All(lines, l => Assert.True(l.Length <= columns, $"longer than {columns}: '{l}'"));
        // The example rule stays whole on one line; no word of the rules is cut in two.
        Assert.Contains(lines, l => l.Contains("\"Android/CN/filelist.txt#2=status:500;*.nimbo3d@3=drop;*=delay:50\"", StringComparison.Ordinal));
        // Joining the lines and splitting at spaces gives whole words only if none was cut:
        // "trunc" at one line's end and "ate:BYTES" on the next would stay two entries, and the
        // search would fail.
        var faults = string.Join(" ", lines.SkipWhile(l => l != "FAULTS:").Skip(1)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var word in new[] { "GLOB@N=ACTIONS", "status:CODE", "delay:MS", "truncate:BYTES", "half-way" })
            Assert.Contains(word, faults);
        // At 100 and 140 columns the whole description must fit on one line; at 72 it may wrap, so
        // only its beginning is looked for.
        Assert.Contains(lines, l => l.Contains(columns >= 100 ? "Faults to inject, for tests; the rules are under FAULTS below" : "Faults to inject", StringComparison.Ordinal));
    }

    [Fact]
    public void Pack_help_marks_the_required_options_and_pack_without_them_names_them()
    {
        // The width is generous so that an option and its "Required" mark share one line.
        using var help = CliProcess.Run(new Dictionary<string, string?> { ["COLUMNS"] = "160" }, "pack", "--help");
        var lines = Lines(help.Stdout);
        foreach (var (option, required) in new[] { ("--out <DIR>", true), ("--version <VERSION>", true), ("--url <URL>", false), ("--lang <LANG>", false) })
        {
            var line = Assert.Single(lines, l => l.Contains(option, StringComparison.Ordinal));
            // Comparing with the expected value checks both ways: a required option must have the
            // mark and an optional one must not.
            Assert.True(line.EndsWith("Required", StringComparison.Ordinal) == required, line);
        }

        // The temporary folder serves as a game folder argument, so the options are what is
        // missing.
        using var bare = CliProcess.Run(null, "pack", Path.GetTempPath());
        Assert.NotEqual(0, bare.ExitCode);
        Assert.Contains("missing required option 'out'", bare.Stdout + bare.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Bench_help_lists_every_benchmark_with_its_target_and_then_the_tools_options()
    {
        using var help = CliProcess.RunBench(new Dictionary<string, string?> { ["COLUMNS"] = "100" }, "--help");
        var lines = Lines(help.Stdout);
        // Each top-level class of the bench sources whose body has a [Benchmark] method.
        var benchmarks = Directory.EnumerateFiles(CliProcess.BenchSources, "*.cs").Select(File.ReadAllText)
            .SelectMany(source =>
            {
                // A class's text is taken to run from its declaration to the next match, or to the
                // end of the source for the last one. The open bracket form "[Benchmark" also
                // finds the attribute with arguments.
                var classes = BenchClass().Matches(source);
                return classes.Where((m, i) => source[m.Index..(i + 1 < classes.Count ? classes[i + 1].Index : source.Length)]
                    .Contains("[Benchmark", StringComparison.Ordinal)).Select(m => m.Groups[1].Value);
            }).ToList();
        Assert.Contains("FrameLoopBench", benchmarks);
        foreach (var name in benchmarks)
        {
            // Two spaces and then a visible character pick the entry lines and pass over the
            // deeper indented ones; the word boundaries keep a longer class name from matching.
            int at = lines.FindIndex(l => Regex.IsMatch(l, $@"^  (?=\S).*\b{name}\b"));
            Assert.True(at >= 0, $"{name} is not listed:\n{help.Stdout}");
            Assert.StartsWith("      ", lines[at + 1], StringComparison.Ordinal);
        }
        Assert.Contains(lines, l => l.Contains("at most 2× a plain loop", StringComparison.Ordinal));
        // The width limit holds only for the program's own part, up to the heading of the
        // benchmark tool's options.
        Assert.All(lines.TakeWhile(l => !l.StartsWith("The benchmark tool's", StringComparison.Ordinal)), l => Assert.True(l.Length <= 100, l));
        Assert.Contains("--filter", help.Stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// With Multiline, ^ matches at each line start, so an indented, nested class is not found;
    /// "public sealed class FrameLoopBench" gives "FrameLoopBench".
    /// </summary>
    [GeneratedRegex(@"^public (?:unsafe |sealed )*class (\w+)", RegexOptions.Multiline)]
    private static partial Regex BenchClass();
}
