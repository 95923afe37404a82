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
        Assert.Contains("|HotUpdateUrl,http://127.0.0.1:9527|", File.ReadAllText(Path.Combine(m_out, "www", "ServerConfig.conf")), StringComparison.Ordinal);
        var list = File.ReadAllText(Path.Combine(m_out, "www", "Android", "CN", "filelist.txt"));

        using var bad = CliProcess.Run(null, "pack", Fixture, "--out", m_out, "--version", "1.0.0");
        Assert.NotEqual(0, bad.ExitCode);
        Assert.Contains("--version '1.0.0'", bad.Stderr, StringComparison.Ordinal);
        Assert.Equal(list, File.ReadAllText(Path.Combine(m_out, "www", "Android", "CN", "filelist.txt")));
    }
}
