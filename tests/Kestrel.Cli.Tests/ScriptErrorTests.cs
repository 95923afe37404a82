/*
 * Runs the real command line on a freshly made game whose Launcher.lua gets broken Lua appended,
 * and checks what the game's author sees: the file and line of the error, the exit status, and
 * whether the game goes on. A test calls NewGame first, which creates the folder that LineOf reads
 * and the command runs, and then starts the command with Env and Run. Game, data and cache share
 * m_root, a folder with a GUID in its name that Dispose deletes. The windowed test also samples
 * screenshots of a private X server to find the error page.
 */
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Cli.Tests;

/// <summary>A game from `kestrel new` with a broken script, run through `kestrel run` as its author runs it.</summary>
public sealed class ScriptErrorTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-scripterr-" + Guid.NewGuid().ToString("N"));

    string Game => Path.Combine(m_root, "game");

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    Dictionary<string, string?> Env(string? display = null) => new()
    {
        ["XDG_CACHE_HOME"] = Path.Combine(m_root, "cache"),
        ["DISPLAY"] = display,
    };

    /// <summary>
    /// Must come before LineOf or a run, as it creates the game they use. The newline in front puts
    /// the tail on a line of its own even if the generated script does not end with one.
    /// </summary>
    void NewGame(string launcherTail)
    {
        using (var made = CliProcess.Run(null, "new", Game)) Assert.True(made.ExitCode == 0, made.Stdout + made.Stderr);
        File.AppendAllText(Path.Combine(Game, "lua", "Launcher.lua"), "\n" + launcherTail + "\n");
    }

    string[] Run(params string[] args) => ["run", .. args, "--data", Path.Combine(m_root, "data"), "--game", Game];

    /// <summary>
    /// FindIndex counts from zero and gives -1 for no match, so the result is a line number from 1,
    /// or 0 when the text is absent. The first match wins, and the text must fit on one line.
    /// </summary>
    static int LineOf(string file, string text) => Array.FindIndex(File.ReadAllLines(file), l => l.Contains(text, StringComparison.Ordinal)) + 1;

    /// <summary>
    /// Each script is a single line so that LineOf can find it; the test puts that line number in
    /// place of {0}. The second script compiles and fails only when it runs.
    /// </summary>
    public static TheoryData<string, string> StartFailures => new()
    {
        // A syntax error is the packer's to refuse, before anything boots.
        { "local broken = = 1", "/lua/Launcher.lua:{0}: unexpected symbol near '=' (a syntax error: the script does not compile)" },
        { "local missing = nil; missing.call()", "[ERROR] Launcher.lua:{0}: attempt to index a nil value (local 'missing')" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_headless_run_whose_first_scripts_fail_says_where_and_exits_1(string script, string expected)
    {
        NewGame(script);
        int line = LineOf(Path.Combine(Game, "lua", "Launcher.lua"), script);
        // The frame count bounds the run, so a script error that went unnoticed ends in a failed
        // assertion and not in an endless game.
        using var run = CliProcess.Run(Env(), Run("--headless", "--frames", "300"));
        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, line), run.Stdout + run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Launcher.StartGame", run.Stdout, StringComparison.Ordinal);
        // The script's error is the story; the stack of the host's stopped boot would bury it.
        Assert.DoesNotContain("   at Kestrel.", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_in_every_frame_is_logged_once_and_the_game_runs_on()
    {
        // The hook fails from its 11th call on. In call 100 the print comes before the error, so
        // seeing its line proves that the hook was still being called after 89 failures.
        NewGame("""
            Frames = 0
            UpdateBeat:Add(function()
                Frames = Frames + 1
                if Frames == 100 then print("frame 100 reached") end
                if Frames > 10 then error("broken every frame") end
            end)
            """);
        using var run = CliProcess.Run(Env(), Run("--headless", "--frames", "200"));
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("[INFO] frame 100 reached", run.Stdout, StringComparison.Ordinal);
        var errors = run.Stdout.Split('\n').Where(l => l.Contains("broken every frame", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Matches(@"^\[ERROR\] Launcher\.lua:\d+: broken every frame", errors[0]);
    }

    [Fact]
    public void A_frame_hook_stuck_in_an_endless_loop_is_stopped_and_the_page_over_the_game_shows_where()
    {
        NewGame("""
            Frames = 0
            UpdateBeat:Add(function()
                Frames = Frames + 1
                if Frames == 30 then
                    while true do end
                end
            end)
            """);
        // Looked up in the file because the tail's position depends on the length of the generated
        // script.
        int line = LineOf(Path.Combine(Game, "lua", "Launcher.lua"), "while true do end");
        using var xvfb = PrivateXvfb.Start();
        using var run = CliProcess.Start(Env(xvfb.Display), Run());
        run.WaitForOutput("script stopped: it ran for more than 5 s without returning");
        var window = WindowInfo.WaitFor(xvfb.Display, "Kestrel", CliProcess.Limit);
        Assert.Contains($"[ERROR] Launcher.lua:{line}: script stopped: ", run.Stdout, StringComparison.Ordinal);

        // The page covers the window with its own colour; its title and text are light on it.
        var shot = Path.Combine(m_root, "shot.xwd");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Both counts start again with each screenshot, so the assertions after the loop judge the
        // last one taken, whether the loop broke off or ran out of time.
        int page = 0, light = 0;
        while (watch.Elapsed < CliProcess.Limit)
        {
            var image = XTool.ScreenShot(xvfb.Display, shot);
            page = light = 0;
            // A step of 2 in both directions samples a quarter of the pixels, hence the division
            // by 4 below. A window of 800 by 600 gives 120000 samples, of which more than 96000
            // must have the page's colour; the rest leaves room for text.
            for (int y = window.Y; y < window.Y + window.Height; y += 2)
                for (int x = window.X; x < window.X + window.Width; x += 2)
                {
                    var (r, g, b) = image.GetPixel(x, y);
                    // Each channel may be off by up to 7. The page's own channels add up to 106,
                    // far below the 450 a light pixel must exceed, so no pixel counts as both.
                    if (Math.Abs(r - 24) < 8 && Math.Abs(g - 33) < 8 && Math.Abs(b - 49) < 8) page++;
                    else if (r + g + b > 450) light++;
                }
            if (page > window.Width * window.Height / 4 * 0.8 && light > 200) break;
            Thread.Sleep(100);
        }
        Assert.True(page > window.Width * window.Height / 4 * 0.8, $"the page covered only {page} of {window.Width * window.Height / 4} sampled pixels");
        Assert.True(light > 200, $"the page's text drew only {light} light pixels");

        // The game goes on: the window still answers, and closes cleanly.
        X11.RequestClose(xvfb.Display, window.Id);
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        // Frames goes up before the loop is entered, so the next call sees 31 and does not hang
        // again: one message is right even though the game ran on.
        Assert.Single(run.Stdout.Split('\n'), l => l.Contains("script stopped", StringComparison.Ordinal));
    }
}
