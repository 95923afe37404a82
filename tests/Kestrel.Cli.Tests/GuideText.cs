using System.Text.RegularExpressions;

namespace Kestrel.Cli.Tests;

/// <summary>
/// The game authors' guide (docs/guide.md) as the tests read it: a fenced block after "&lt;!-- file: PATH --&gt;" shows
/// that file of docs/ as it is; one after "&lt;!-- output: NAME --&gt;" lists terminal lines of a run, "…" standing
/// for any text.
/// </summary>
static partial class GuideText
{
    public static string Docs => Path.Combine(CliProcess.RepositoryRoot, "docs");
    public static string Examples => Path.Combine(Docs, "examples");

    static string Text => File.ReadAllText(Path.Combine(Docs, "guide.md")).ReplaceLineEndings("\n");

    [GeneratedRegex(@"<!-- (file|output): (\S+) -->\n```[a-z]*\n(.*?)```\n", RegexOptions.Singleline)]
    private static partial Regex Block();

    /// <summary>Each shown file by its path below docs/, with the block's text.</summary>
    public static IReadOnlyList<(string Path, string Shown)> Files =>
        Block().Matches(Text).Where(m => m.Groups[1].Value == "file").Select(m => (m.Groups[2].Value, m.Groups[3].Value)).ToList();

    public static IReadOnlyList<string> Output(string name)
    {
        var block = Block().Matches(Text).SingleOrDefault(m => m.Groups[1].Value == "output" && m.Groups[2].Value == name)
            ?? throw new InvalidOperationException($"the guide has no output block '{name}'");
        return block.Groups[3].Value.TrimEnd('\n').Split('\n');
    }

    /// <summary>The output block's lines that are not among the run's lines in the block's order; empty when all are.</summary>
    public static List<string> Missing(string name, string stdout)
    {
        var lines = stdout.ReplaceLineEndings("\n").Split('\n');
        var missing = new List<string>();
        int at = 0;
        foreach (var expected in Output(name))
        {
            var pattern = new Regex("^" + string.Join(".*", expected.Split('…').Select(Regex.Escape)) + "$");
            int found = Array.FindIndex(lines, at, l => pattern.IsMatch(l));
            if (found < 0) missing.Add(expected);
            else at = found + 1;
        }
        return missing;
    }

    /// <summary>A frame listener that ends the run once the example's page is up, so a loaded machine's slow boot
    /// and a quick one both stop where the test has what it needs.</summary>
    public const string QuitOncePageShows = """

        UpdateBeat:Add(function()
            if GameObject.Find("UI Root/MainPage") then Application.Quit() end
        end)
        """;

    /// <summary>Frames a run may take at most; the runs quit long before.</summary>
    public const string MaxFrames = "2000";

    /// <summary>Copies an example game folder, so a test can change it.</summary>
    public static void CopyExample(string name, string to)
    {
        var from = Path.Combine(Examples, name);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
