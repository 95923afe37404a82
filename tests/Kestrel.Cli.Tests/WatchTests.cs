using System.Text.RegularExpressions;
using Kestrel.Tests.Shared;

namespace Kestrel.Cli.Tests;

/// <summary>`kestrel run --watch`: a script of the running game is edited and the same process runs the new one.</summary>
public sealed class WatchTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-watch-" + Guid.NewGuid().ToString("N"));

    string Game => Path.Combine(m_root, "game");

    string Launcher => Path.Combine(Game, "lua", "Launcher.lua");

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    // The game's own start prints which version of the script runs.
    static string Probe(string word) => $"\nlocal start = Launcher.StartGame\nfunction Launcher.StartGame() start() print(\"probe: {word}\") end\n";

    [Fact]
    public void A_saved_script_is_packed_served_and_booted_again_in_the_same_process_and_a_broken_one_leaves_the_game_running()
    {
        using (var made = CliProcess.Run(null, "new", Game)) Assert.True(made.ExitCode == 0, made.Stdout + made.Stderr);
        string original = File.ReadAllText(Launcher);
        File.WriteAllText(Launcher, original + Probe("one"));
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(m_root, "cache") };
        using var run = CliProcess.StartInOwnGroup(env, throughScript: false,
            "run", "--headless", "--frames", "10000000", "--watch", "--data", Path.Combine(m_root, "data"), "--game", Game);
        run.WaitForOutput("[INFO] probe: one");
        run.WaitForOutput("[INFO] watching ");

        // The change reaches the running game through its hot-update road: the changed bundle is downloaded.
        File.WriteAllText(Launcher, original + Probe("two"));
        run.WaitForOutput("[INFO] probe: two");
        var output = run.Stdout;
        Assert.Contains("[INFO] watch: packed again; the game reloads", output, StringComparison.Ordinal);
        Assert.Contains("[INFO] reload: logging out to boot the new version", output, StringComparison.Ordinal);
        Assert.Matches(@"有文件需要更新哦：lua/lua\.nimbo3d", output);
        Assert.Equal(1, Count(output, "probe: one"));

        // A syntax error is refused with its place; the game keeps running the version it has.
        File.WriteAllText(Launcher, original + Probe("broken") + "local x =\n");
        run.WaitForOutput("[ERROR] watch: pack failed: " + Launcher + ":");
        Assert.False(run.HasExited);
        Assert.Equal(0, Count(run.Stdout, "probe: broken"));

        // A burst of saves: the last one is what runs, after fewer packs than saves.
        int packsBefore = Count(run.Stdout, "packing " + Game);
        for (int i = 0; i < 5; i++) File.WriteAllText(Launcher, original + Probe(i < 4 ? "burst" : "three"));
        run.WaitForOutput("[INFO] probe: three");
        Assert.InRange(Count(run.Stdout, "packing " + Game) - packsBefore, 1, 4);
        Assert.Equal(0, Count(run.Stdout, "probe: broken"));

        // Ctrl+C ends the run, watcher and all, with the signal's status.
        run.Signal(Posix.SIGINT, toGroup: true);
        run.WaitForExit();
        Assert.Equal(130, run.ExitCode);
        Assert.DoesNotContain("Unhandled exception", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void In_a_window_a_saved_page_colour_shows_without_restarting()
    {
        using (var made = CliProcess.Run(null, "new", Game)) Assert.True(made.ExitCode == 0, made.Stdout + made.Stderr);
        var pageLua = Path.Combine(Game, "lua", "ui", "page", "MainPage.lua");
        const string Background = "Color.New(0.12, 0.16, 0.23, 1)";
        Assert.Contains(Background, File.ReadAllText(pageLua), StringComparison.Ordinal);
        // A screen of its own: windows of tests running in parallel would cover this one.
        using var xvfb = PrivateXvfb.Start();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["XDG_CACHE_HOME"] = Path.Combine(m_root, "cache") };
        using var run = CliProcess.Start(env, "run", "--watch", "--data", Path.Combine(m_root, "data"), "--game", Game);
        run.WaitForOutput("[INFO] watching ");
        var window = WindowInfo.WaitFor(xvfb.Display, "Kestrel", CliProcess.Limit);
        // Beside the text and the button: the page's own background.
        var points = new[] { (0.06, 0.5), (0.94, 0.9) }
            .Select(p => (X: window.X + (int)(window.Width * p.Item1), Y: window.Y + (int)(window.Height * p.Item2))).ToArray();
        var before = ScreenPixels.WaitFor(xvfb.Display, points, (0x1F, 0x29, 0x3B));
        foreach (var (x, y) in points) ScreenPixels.AssertNear((0x1F, 0x29, 0x3B), before.GetPixel(x, y));

        File.WriteAllText(pageLua, File.ReadAllText(pageLua).Replace(Background, "Color.New(0.8, 0.2, 0.1, 1)", StringComparison.Ordinal));
        var after = ScreenPixels.WaitFor(xvfb.Display, points, (0xCC, 0x33, 0x1A));
        foreach (var (x, y) in points) ScreenPixels.AssertNear((0xCC, 0x33, 0x1A), after.GetPixel(x, y));
        Assert.False(run.HasExited);
        Assert.Equal(1, Count(run.Stdout, "[INFO] watching "));
    }

    [Fact]
    public void Watch_without_a_game_folder_is_refused()
    {
        using var run = CliProcess.Run(null, "run", "--headless", "--frames", "5", "--watch", "--data", Path.Combine(m_root, "data"));
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--watch needs --game DIR", run.Stdout + run.Stderr, StringComparison.Ordinal);
    }
}
