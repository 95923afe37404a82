/*
 * Holds the guide and its example game to each other. One test compares the files the guide shows
 * with those on disk, in both directions; the others copy the example into a temporary folder,
 * change its scripts, run it headless and look for the guide's output lines. Each script change
 * also makes the game quit by itself, since a headless run has no window to close. GuideText
 * parses the guide and CliProcess runs the command.
 */
namespace Kestrel.Cli.Tests;

/// <summary>The guide's example game, run through the real command as the guide runs it, against the lines the guide quotes.</summary>
public sealed class GuideExampleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder; CopyExample
    /// relies on that, as File.Copy throws when the target exists.
    /// </summary>
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-guide-" + Guid.NewGuid().ToString("N"));

    string Game => Path.Combine(m_root, "first-game");
    string Data => Path.Combine(m_root, "data");

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_guide_shows_each_example_file_as_it_is_and_every_example_file_is_shown()
    {
        var shown = GuideText.Files;
        Assert.NotEmpty(shown);
        foreach (var (path, text) in shown)
        {
            var file = Path.Combine(GuideText.Docs, path);
            Assert.True(File.Exists(file), $"the guide shows {path}, which is not there");
            // The guide's text was read with "\n" line endings, so the file is brought to the same
            // form before the comparison.
            Assert.True(File.ReadAllText(file).ReplaceLineEndings("\n") == text, $"the guide's copy of {path} differs from the file; paste the file into the guide again");
        }
        var scripts = Directory.EnumerateFiles(GuideText.Examples, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetExtension(f) is ".lua" or ".json" or ".conf")
            .Select(f => Path.GetRelativePath(GuideText.Docs, f).Replace('\\', '/'));
        // What is left are files on disk that the guide does not show; their paths were given
        // forward slashes above to match the guide's.
        Assert.Empty(scripts.Except(shown.Select(s => s.Path), StringComparer.Ordinal));
    }

    /// <summary>
    /// Data and cache folders stay the same from call to call, so a second run in one test finds
    /// what the first one saved. The caller disposes the result.
    /// </summary>
    CliProcess Run()
    {
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(m_root, "cache") };
        var run = CliProcess.Run(env, "run", "--headless", "--frames", GuideText.MaxFrames, "--data", Data, "--game", Game);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        return run;
    }

    [Fact]
    public void The_example_game_shows_its_page_logs_in_plays_the_click_and_counts_its_starts()
    {
        // The appended Lua calls the earlier handler first, so the game has handled the reply
        // before the button is clicked.
        GuideText.CopyExample("first-game", Game);
        // A click as the button's own event once the login reply is in; then the run ends.
        File.AppendAllText(Path.Combine(Game, "lua", "Launcher.lua"), """

            local onSocket = Network.OnSocket
            function Network.OnSocket(id, buffer)
                onSocket(id, buffer)
                GameObject.Find("UI Root/MainPage/Button"):GetComponent(Button).OnClick:Invoke()
                Application.Quit()
            end
            """);
        using var first = Run();
        Assert.DoesNotContain("[ERROR]", first.Stdout, StringComparison.Ordinal);
        Assert.Empty(GuideText.Missing("first-game", first.Stdout));
        Assert.Empty(GuideText.Missing("click", first.Stdout));

        using var second = Run();
        Assert.Contains("[INFO] start number 2", second.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void The_broken_example_logs_the_file_line_and_traceback_the_guide_shows()
    {
        GuideText.CopyExample("first-game", Game);
        var page = Path.Combine(Game, "lua", "ui", "MainPage.lua");
        var text = File.ReadAllText(page);
        const string Before = "    print(\"MainPage open\")";
        // Replace would silently change nothing if the guide's line were gone, and the run would
        // then have no mistake to report.
        Assert.Contains(Before, text, StringComparison.Ordinal);
        File.WriteAllText(page, text.Replace(Before, "    page:NoSuchThing()\n" + Before, StringComparison.Ordinal));
        // The listener goes into the first script, which leaves the lines of the others as the guide counts them.
        File.AppendAllText(Path.Combine(Game, "lua", "DefineConfig.lua"), GuideText.QuitOncePageShows);

        using var run = Run();
        Assert.Empty(GuideText.Missing("broken", run.Stdout));
        // The bad call stands just before this print, so the error must keep the print from being
        // reached.
        Assert.DoesNotContain("[INFO] MainPage open", run.Stdout, StringComparison.Ordinal);
    }
}
