/*
 * Judges the folder written by `kestrel new` by whether `pack` and `run` accept it, each command
 * being a child process. New has to run before a test uses Game; the two tests of failing calls
 * start the command themselves, because New asserts success. Games, output, cache and data go
 * under m_root, which Dispose removes.
 */
namespace Kestrel.Cli.Tests;

/// <summary>`kestrel new` writes a game folder that packs and boots as it is.</summary>
public sealed class NewCommandTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-new-" + Guid.NewGuid().ToString("N"));

    string Game => Path.Combine(m_root, "game");

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void New()
    {
        // m_root does not exist yet at this point, so the command has to make the parent folder
        // too.
        using var made = CliProcess.Run(null, "new", Game);
        Assert.True(made.ExitCode == 0, made.Stdout + made.Stderr);
    }

    [Fact]
    public void The_new_folder_packs()
    {
        New();
        Assert.True(File.Exists(Path.Combine(Game, "game.json")));
        using var pack = CliProcess.Run(null, "pack", Game, "--out", Path.Combine(m_root, "out"), "--version", "1.0.0.1");
        Assert.True(pack.ExitCode == 0, pack.Stdout + pack.Stderr);
        Assert.True(File.Exists(Path.Combine(m_root, "out", "www", "ServerConfig.conf")));
    }

    [Fact]
    public void The_new_game_boots_to_its_page_and_its_button_changes_the_text()
    {
        New();
        // After the game's own start, read the page's text, press its button as a click does, and read it again.
        File.AppendAllText(Path.Combine(Game, "lua", "Launcher.lua"), """

            local start = Launcher.StartGame
            function Launcher.StartGame()
                start()
                local label = GameObject.Find("UI Root/MainPage/Label"):GetComponent(Text)
                print("probe before: " .. label.Content)
                GameObject.Find("UI Root/MainPage/Button"):GetComponent(Button).OnClick:Invoke()
                print("probe after: " .. label.Content)
            end
            """);
        // Keeps the run's cache under m_root, so nothing cached by an earlier run is picked up.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(m_root, "cache") };
        using var run = CliProcess.Run(env, "run", "--headless", "--frames", "60", "--data", Path.Combine(m_root, "data"), "--game", Game);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.DoesNotContain("[ERROR]", run.Stdout, StringComparison.Ordinal);
        // Lua's print comes out as an [INFO] line. The count of 1 in the second text shows that
        // one Invoke ran the click handler once.
        Assert.Contains("[INFO] probe before: Hello from Kestrel", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("[INFO] probe after: Clicked 1 times", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_is_not_empty_is_refused_and_left_as_it_was()
    {
        Directory.CreateDirectory(Game);
        File.WriteAllText(Path.Combine(Game, "notes.txt"), "mine");
        using var made = CliProcess.Run(null, "new", Game);
        Assert.NotEqual(0, made.ExitCode);
        Assert.Contains("not empty", made.Stderr, StringComparison.Ordinal);
        // The whole listing is compared, so a file added beside notes.txt fails the test just as a
        // missing notes.txt does.
        Assert.Equal(["notes.txt"], Directory.EnumerateFileSystemEntries(Game).Select(Path.GetFileName));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_with_its_error_and_path_and_no_crash()
    {
        // The error handler formats the exception itself; in the native build the library's formatter is not supported.
        Directory.CreateDirectory(m_root);
        // A plain file where a parent folder should be makes creation fail for every user, root
        // included, which a permission bit would not.
        File.WriteAllText(Path.Combine(m_root, "file"), "not a folder");
        var inside = Path.Combine(m_root, "file", "game");
        using var made = CliProcess.Run(null, "new", inside);
        Assert.Equal(255, made.ExitCode);
        Assert.Contains("DirectoryNotFoundException", made.Stdout, StringComparison.Ordinal);
        // The printed error may break a long path over several lines, so line breaks are taken out
        // before the search.
        Assert.Contains(inside, made.Stdout.Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", made.Stderr, StringComparison.Ordinal);
    }
}
