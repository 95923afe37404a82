/*
 * Runs `kestrel run` as a child process and reads its behaviour from the exit code, the log lines
 * and the data folder. Most runs are headless and end after a set number of frames; the demo
 * update is ended by a signal and one window run by a close request. Tests that open a window
 * first start a private X display and pass it in DISPLAY. m_data is the root for one test's data,
 * caches and games; it is not made in advance, because the refusal tests check that it is still
 * absent.
 */
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Cli.Tests;

public sealed class RunCommandTests : IDisposable
{
    /// <summary>
    /// The boot steps in the order they must be logged. Entries are compared with whole lines,
    /// level included, so a changed wording has to be changed here too.
    /// </summary>
    static readonly string[] Chain =
    {
        "[INFO] loading the first scene \"Main\"",
        "[INFO] StartUp: registering the network commands and adding the managers",
        "[INFO] AddManager: LuaManager", "[INFO] AddManager: ResourceManager", "[INFO] AddManager: ThreadManager",
        "[INFO] AddManager: UpdateManager", "[INFO] AddManager: UIManager", "[INFO] AddManager: NetworkManager",
        "[INFO] AddManager: GameSceneManager", "[INFO] AddManager: ConfigManager", "[INFO] AddManager: SoundManager",
        "[INFO] StartFirst: creating the launch page",
        "[INFO] StartGame: adding the boot manager",
        "[INFO] AddManager: GameManager",
    };

    readonly string m_data = Path.Combine(Path.GetTempPath(), "kestrel-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Empty entries are dropped, so a final newline does not give an empty last line that would
    /// fail the level checks.
    /// </summary>
    static List<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

    [Fact]
    public void A_headless_run_boots_the_chain_logs_each_line_with_its_level_and_exits_0()
    {
        using var run = CliProcess.Run(null, "run", "--headless", "--frames", "200", "--data", m_data);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var lines = Lines(run.Stdout);
        // Assert.All also passes on an empty list; the assertions on particular lines below are
        // what rule out a silent run.
        Assert.All(lines, l => Assert.Matches(@"^\[(INFO|WARN|ERROR|ASSERT)\] ", l));
        // The boot manager calls a script that is not loaded yet; the resource check warns as it asks and as it hands over;
        // at the end the boot manager unloads network scripts that this package does not have.
        string[] bootWarnings = { "[WARN] Lua function Launcher.Reset not exists", "[WARN] 正在从", "[WARN] 启动游戏，当前版本号为：",
            "[WARN] Lua function Network.Unload not exists" };
        // No error is allowed, and a warning only if it starts with a listed text. Prefixes are
        // used because some of these lines go on with values.
        Assert.DoesNotContain(lines, l => l.StartsWith("[ERROR]", StringComparison.Ordinal)
            || (l.StartsWith("[WARN]", StringComparison.Ordinal) && !bootWarnings.Any(w => l.StartsWith(w, StringComparison.Ordinal))));
        Assert.Contains("[INFO] UpdateMessage: the update phase is complete", lines);
        // Filtering keeps the log's order and any repeats, so a step that is missing, doubled or
        // out of place fails, while other lines between the steps do not matter.
        Assert.Equal(Chain, lines.Where(Chain.Contains));

        var logFile = File.ReadAllText(Path.Combine(m_data, "kestrel.log"));
        Assert.Contains("AddManager: GameManager", logFile, StringComparison.Ordinal);
    }

    [Fact]
    public void Sdk_messages_from_the_command_line_reach_their_objects()
    {
        using var run = CliProcess.Run(null, "run", "--headless", "--frames", "60", "--data", m_data,
            "--sdk-message", "GlobalScripts/InitGameData/903_2600_2.5_https://sdk.test/", "--sdk-message", "RewardMessage/OnMessage/ok");
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var lines = Lines(run.Stdout);
        // These [ERROR] lines are the expected replies in a run that exits with 0, so this test
        // cannot forbid errors as the boot test does.
        Assert.Contains("[ERROR] GmaeId = 903", lines);
        Assert.Contains("[ERROR] JavaServerAddress = https://sdk.test/", lines);
        Assert.Contains("[INFO] 接收到------Received message: ok", lines);
        Assert.Contains("[ERROR] tolvex------Reward------  mLuaFunction == null", lines);
        Assert.Contains("[INFO] java: com.quorvagames.nimbo.message.NimboMessage#clickStartGame()", lines);
    }

    [Fact]
    public void A_game_folder_is_packed_once_served_and_booted_against_its_own_server()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "game");
        // Both runs share this cache. It starts empty, so the first run has to pack, and the
        // second can find what the first one left.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(m_data, "cache") };
        using (var first = CliProcess.Run(env, "run", "--headless", "--frames", "30", "--data", m_data, "--game", fixture))
        {
            Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
            Assert.Contains("packing " + fixture, first.Stdout, StringComparison.Ordinal);
            Assert.Matches(@"game server at 127\.0\.0\.1:\d+", first.Stdout);
            Assert.Matches(@"\[INFO\] version server: http://127\.0\.0\.1:\d+/ServerConfig\.conf", first.Stdout);
        }
        using var second = CliProcess.Run(env, "run", "--headless", "--frames", "30", "--data", m_data, "--game", fixture);
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.DoesNotContain("packing", second.Stdout, StringComparison.Ordinal);
        Assert.Contains("serving ", second.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Demo_update_serves_the_second_version_and_the_boot_downloads_only_the_files_it_changes()
    {
        var game = Path.Combine(CliProcess.RepositoryRoot, "game");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(m_data, "cache") };
        // The frame count is only an upper bound; the signal below is meant to end the run long
        // before it.
        using var run = CliProcess.Start(env, "run", "--headless", "--frames", "100000", "--data", Path.Combine(m_data, "data"), "--game", game, "--demo-update");
        run.WaitForOutput("page shown: LoginPage");
        // Sent only once the login page shows: stopping earlier could cut the list of downloads
        // short.
        run.Signal(Posix.SIGTERM, toGroup: false);
        run.WaitForExit();

        var lines = Lines(run.Stdout);
        Assert.Contains("packing " + game, lines);
        Assert.Contains(lines, l => l.StartsWith("packing ", StringComparison.Ordinal) && l.EndsWith("demo-src", StringComparison.Ordinal));
        // Each line is cut before `->`, then before `?`, then up to and including the four
        // characters `/CN/`, so `.../CN/lua/lua_game.nimbo3d?...->...` leaves
        // `lua/lua_game.nimbo3d`. A line without `->` makes the range throw. Sorting makes the
        // result independent of the download order.
        var fetched = lines.Where(l => l.StartsWith("[INFO] 正在下载文件", StringComparison.Ordinal))
            .Select(l => l[..l.IndexOf("->", StringComparison.Ordinal)].Split('?')[0]).Select(a => a[(a.IndexOf("/CN/", StringComparison.Ordinal) + 4)..])
            .Order(StringComparer.Ordinal).ToArray();
        // Compares the complete list, so one file fetched without need fails as well; the log is
        // shown on failure.
        Assert.True(fetched.SequenceEqual(["common.nimbo3d", "lua/lua_game.nimbo3d"]), run.Stdout);
        Assert.DoesNotContain(lines, l => l.StartsWith("[ERROR]", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_game_folder_keeps_its_data_under_its_own_name()
    {
        // The runs below get no --data, so XDG_DATA_HOME decides where the data goes; pointing it
        // into m_data keeps the user's own folders out of the test.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(m_data, "cache"), ["XDG_DATA_HOME"] = Path.Combine(m_data, "share") };
        foreach (var name in new[] { "Alpha", "beta" })
        {
            var game = Path.Combine(m_data, "games", name);
            using (var made = CliProcess.Run(null, "new", game)) Assert.True(made.ExitCode == 0, made.Stdout + made.Stderr);
            // With the trailing slash, a plain Path.GetFileName would return an empty name, yet
            // the folder's name must still be found.
            using var run = CliProcess.Run(env, "run", "--headless", "--frames", "30", "--game", game + "/");
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            // Folder names are lowered: Alpha keeps its data in share/kestrel/alpha.
            var data = Path.Combine(m_data, "share", "kestrel", name.ToLowerInvariant());
            Assert.Contains("[INFO] persistent folder: " + data + "\n", run.Stdout, StringComparison.Ordinal);
            Assert.Contains("AddManager: GameManager", File.ReadAllText(Path.Combine(data, "kestrel.log")), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row breaks a rule of its own, for example --server together with --no-server,
    /// --headless without --frames, a message of two parts instead of three, or --demo-update
    /// without --game.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--frames", "5", "--server", "ftp://example.test")]
    [InlineData("--headless", "--frames", "5", "--no-server", "--server", "http://127.0.0.1:1")]
    [InlineData("--headless")]
    [InlineData("--frames", "-3")]
    [InlineData("--headless", "--frames", "5", "--sdk-message", "GlobalScripts/only-two")]
    [InlineData("--headless", "--frames", "5", "--watch", "--game", ".", "--server", "http://127.0.0.1:1")]
    [InlineData("--headless", "--frames", "5", "--demo-update")]
    [InlineData("--headless", "--frames", "5", "--demo-update", "--watch", "--game", ".")]
    public void Bad_options_are_refused_with_a_message(params string[] options)
    {
        using var run = CliProcess.Run(null, ["run", .. options, "--data", m_data]);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--", run.Stdout + run.Stderr, StringComparison.Ordinal);
        // Nothing in the test makes this folder, so its absence shows that the options were
        // refused before any data was written.
        Assert.False(Directory.Exists(m_data));
    }

    /// <summary>A plain `run` line skips the full parser; these must read the same either way.</summary>
    [Theory]
    [InlineData("--headless", "--frames=5", "--no-server")]
    [InlineData("--no-server", "--headless", "--frames", "5")]
    public void Options_in_either_form_boot_alike(params string[] options)
    {
        using var run = CliProcess.Run(null, ["run", .. options, "--data", m_data]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("[INFO] StartFirst: creating the launch page", Lines(run.Stdout));
    }

    [Fact]
    public void The_run_help_and_an_unreadable_value_come_from_the_parser()
    {
        using (var help = CliProcess.Run(null, "run", "--headless", "--help"))
        {
            Assert.True(help.ExitCode == 0, help.Stdout + help.Stderr);
            Assert.Contains("--sdk-message", help.Stdout, StringComparison.Ordinal);
            // StartUp is logged early in a boot, so its absence shows that --help ended the
            // command before booting.
            Assert.DoesNotContain("StartUp", help.Stdout, StringComparison.Ordinal);
        }
        using var bad = CliProcess.Run(null, "run", "--headless", "--frames", "five", "--data", m_data);
        Assert.NotEqual(0, bad.ExitCode);
        Assert.Contains("five", bad.Stdout + bad.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(m_data));
    }

    [Fact]
    public void Without_a_display_a_window_run_prints_one_clear_line_and_fails()
    {
        // Both variables are given as null so that a machine with a desktop session behaves like
        // one without.
        using var run = CliProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "run", "--data", m_data);
        Assert.Equal(2, run.ExitCode);
        var err = Lines(run.Stderr);
        Assert.Single(err);
        Assert.StartsWith("no display: DISPLAY is not set", err[0], StringComparison.Ordinal);
        Assert.Contains("--headless", err[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_shows_the_launch_page_and_closes_cleanly_on_its_close_button()
    {
        // A screen of its own: windows of tests running in parallel would cover this one.
        using var xvfb = PrivateXvfb.Start();
        var display = xvfb.Display;
        using var run = CliProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = display }, "run", "--data", m_data);
        run.WaitForOutput("AddManager: GameManager");
        var window = WindowInfo.WaitFor(display, "Kestrel", CliProcess.Limit);
        // The band scanned for the title below is given in pixels and fits only this size.
        Assert.Equal((960, 540), (window.Width, window.Height));

        // The launch page covers the window with its background (#16202C); its title sits in the middle.
        var points = new[] { (0.5, 0.12), (0.95, 0.5), (0.1, 0.7), (0.9, 0.95) }
            .Select(p => (X: window.X + (int)(window.Width * p.Item1), Y: window.Y + (int)(window.Height * p.Item2))).ToArray();
        // A window can be found before its page is painted, so the capture is taken by waiting for
        // the background colour at these points. The first point, (0.5, 0.12), lies 480 pixels
        // right and 64 down from the window's corner.
        var image = ScreenPixels.WaitFor(display, points, (0x16, 0x20, 0x2C));
        foreach (var (x, y) in points) ScreenPixels.AssertNear((0x16, 0x20, 0x2C), image.GetPixel(x, y));
        // Counts light pixels in a band of 680 by 90, which is 61,200 pixels. The background adds
        // up to 22 + 32 + 44 = 98, far below 500, so it never counts; the title must light more
        // than 1,000, under 2% of the band.
        int bright = 0;
        for (int y = window.Y + 160; y < window.Y + 250; y++)
            for (int x = window.X + 140; x < window.X + 820; x++)
            {
                var (r, g, b) = image.GetPixel(x, y);
                if (r + g + b > 500) bright++;
            }
        Assert.True(bright > 1000, $"the page's title drew only {bright} bright pixels");

        // Asks the window to close instead of killing the process, so the exit code and the last
        // log line come from the host's own shutdown.
        X11.RequestClose(display, window.Id);
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("window closed", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_window_run_prints_only_the_hosts_own_lines_even_with_an_empty_cache_variable()
    {
        using var xvfb = PrivateXvfb.Start();
        // An empty XDG variable is to be ignored; the GL driver instead tried to make its shader cache at "".
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["XDG_CACHE_HOME"] = "" };
        using var run = CliProcess.Run(env, "run", "--frames", "30", "--no-server", "--data", m_data);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        // Text written by a graphics or sound library would show up here, or below as a line
        // without a level.
        Assert.Equal("", run.Stderr);
        Assert.All(Lines(run.Stdout), l => Assert.Matches(@"^\[(INFO|WARN|ERROR|ASSERT)\] ", l));
        // Machines with and without a sound device both pass, but exactly one of the two lines
        // must appear, and only once.
        Assert.Single(Lines(run.Stdout), l => l.StartsWith("[INFO] no sound device: ", StringComparison.Ordinal) || l == "[INFO] sound device open");
    }
}
