/*
 * Checks `kestrel pack` from outside, by its exit code, its messages and the files it leaves. The
 * first class packs the untouched fixture, then asks for a bad version into the same output
 * folder. The second copies the fixture to a temporary folder, changes scripts or game.json there
 * and looks at what is refused; it needs the copy because the fixture beside the test binaries is
 * shared with other tests.
 */
using Kestrel.Tests.Shared;

namespace Kestrel.Cli.Tests;

public sealed class PackCommandTests : IDisposable
{
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "game");
    readonly string m_out = Path.Combine(Path.GetTempPath(), "kestrel-cli-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Pack_writes_the_package_over_the_hosts_files_and_the_served_tree_then_a_bad_version_fails_and_keeps_them()
    {
        using (var run = CliProcess.Run(null, "pack", Fixture, "--out", m_out, "--version", "1.0.0.2", "--url", "http://127.0.0.1:9527"))
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var package = Path.Combine(m_out, "package");
        Assert.StartsWith("Version:1.0.0.2\n", File.ReadAllText(Path.Combine(package, "StreamingVersion.txt")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(package, "lua", "lua.nimbo3d")));
        Assert.True(File.Exists(Path.Combine(package, "Scenes", "Main.scene.json")), "the host's own first scene is the base");
        Assert.True(File.Exists(Path.Combine(package, "Resources", "GameNotice.txt")));
        // The bars on both sides make this a whole entry, so a longer port such as 95270 would not
        // match.
        Assert.Contains("|HotUpdateUrl,http://127.0.0.1:9527|", File.ReadAllText(Path.Combine(m_out, "www", "ServerConfig.conf")), StringComparison.Ordinal);
        // Read before the failing pack, as the reference for the last assertion. A missing file
        // throws here, so this also proves that the first pack wrote the list.
        var list = File.ReadAllText(Path.Combine(m_out, "www", "Android", "CN", "filelist.txt"));

        // Three numbers, where the version accepted above has four.
        using var bad = CliProcess.Run(null, "pack", Fixture, "--out", m_out, "--version", "1.0.0");
        Assert.NotEqual(0, bad.ExitCode);
        Assert.Contains("--version '1.0.0'", bad.Stderr, StringComparison.Ordinal);
        Assert.Equal(list, File.ReadAllText(Path.Combine(m_out, "www", "Android", "CN", "filelist.txt")));
    }
}

/// <summary>What `kestrel pack` refuses before it writes anything: scripts that do not compile, keys game.json does not have.</summary>
public sealed class PackCheckTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-cli-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts from an
    /// undamaged game.
    /// </summary>
    public PackCheckTests() => FileTree.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "game"), Game);

    string Game => Path.Combine(m_root, "game");

    string Out => Path.Combine(m_root, "out");

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Replaces the fixture's game.json as a whole. Its own keys are all accepted ones, so the key
    /// edited by a row is the only thing to refuse.
    /// </summary>
    const string GameJson = """{ "lua": "lua", "resources": "Resources", "bundles": { "common": { "sources": ["art/common"] } } }""";

    /// <summary>Files written into the fixture game (path → text), and what the refusal must say ("{game}" is the game folder).</summary>
    public static TheoryData<string, string, string, string[]> Refused => new()
    {
        { "a syntax error", "lua/Broken.lua", "local x =\nfunction f() end\n", ["{game}/lua/Broken.lua:2: '(' expected near 'f'"] },
        { "an unclosed table deep down", "lua/ui/page/Open.lua", "-- the page\nreturn {\n  a = 1\n  b = 2 }\n",
            ["{game}/lua/ui/page/Open.lua:4: '}' expected (to close '{' at line 2) near 'b'"] },
        { "an unknown key", "game.json", GameJson.Replace("\"lua\": \"lua\"", "\"lua\": \"lua\", \"luaDir\": \"lua\"", StringComparison.Ordinal),
            ["{game}/game.json: unknown key \"luaDir\"", "\"lua\", \"protos\", \"configs\", \"resources\", \"scenes\", \"upgradeDetail\", \"lowestVersion\", \"bundles\", \"server\""] },
        { "an unknown key of a bundle", "game.json", GameJson.Replace("\"sources\"", "\"source\"", StringComparison.Ordinal),
            ["{game}/game.json: bundle 'common': unknown key \"source\"", "\"sources\", \"dependencies\""] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Pack_refuses_with_the_file_line_and_message(string what, string file, string text, string[] expected)
    {
        // Overwrites a fixture file or adds a new one. WriteAllText makes no folders, so the
        // folder part of a row's path must exist in the fixture.
        File.WriteAllText(Path.Combine(Game, file), text);
        using var run = CliProcess.Run(null, "pack", Game, "--out", Out, "--version", "1.0.0.1");
        Assert.True(run.ExitCode == 1, $"{what}: {run.Stdout}{run.Stderr}");
        // The game folder's name is random for each instance and unknown to the static rows, so it
        // is filled in here.
        foreach (var e in expected) Assert.Contains(e.Replace("{game}", Game, StringComparison.Ordinal), run.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Out, "www")), what);
    }

    [Fact]
    public void Every_script_that_does_not_compile_is_named_and_scripts_are_compiled_but_not_run()
    {
        File.WriteAllText(Path.Combine(Game, "lua", "One.lua"), "if then end\n");
        File.WriteAllText(Path.Combine(Game, "lua", "Two.lua"), "\n\nlocal = 3\n");
        using (var run = CliProcess.Run(null, "pack", Game, "--out", Out, "--version", "1.0.0.1"))
        {
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("2 scripts do not compile", run.Stderr, StringComparison.Ordinal);
            Assert.Contains(Path.Combine(Game, "lua", "One.lua") + ":1: ", run.Stderr, StringComparison.Ordinal);
            Assert.Contains(Path.Combine(Game, "lua", "Two.lua") + ":3: ", run.Stderr, StringComparison.Ordinal);
        }

        // A script that fails only when it runs, one with a byte-order mark: both compile, so both pack.
        File.WriteAllText(Path.Combine(Game, "lua", "One.lua"), "error('only when run')\n");
        File.WriteAllBytes(Path.Combine(Game, "lua", "Two.lua"), [0xEF, 0xBB, 0xBF, .. "return 3\n"u8]);
        using var ok = CliProcess.Run(null, "pack", Game, "--out", Out, "--version", "1.0.0.1");
        Assert.True(ok.ExitCode == 0, ok.Stdout + ok.Stderr);
    }
}
