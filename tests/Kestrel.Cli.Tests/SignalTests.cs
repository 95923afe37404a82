using System.Diagnostics;

namespace Kestrel.Cli.Tests;

/// <summary>Ctrl+C (SIGINT to the process group) and SIGTERM end each long-running command cleanly, with the shell's status.</summary>
public sealed class SignalTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "kestrel-signal-" + Guid.NewGuid().ToString("N"));

    public SignalTests()
    {
        Directory.CreateDirectory(Path.Combine(m_dir, "www"));
        File.WriteAllText(Path.Combine(m_dir, "www", "ServerConfig.conf"), "v|HotUpdateUrl,{origin}");
    }

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public enum Command { Serve, Headless, Window }

    public static TheoryData<Command, int, bool> Cases()
    {
        var cases = new TheoryData<Command, int, bool>();
        foreach (var command in Enum.GetValues<Command>())
            foreach (var signal in new[] { Posix.SIGINT, Posix.SIGTERM })
            {
                cases.Add(command, signal, false);
                // The script execs the command once it is built; the window goes the same way as the headless run.
                if (command != Command.Window) cases.Add(command, signal, true);
            }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_signal_ends_the_command_and_everything_it_started_with_the_shells_status(Command command, int signal, bool throughScript)
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "game");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = Path.Combine(m_dir, "cache") };
        string data = Path.Combine(m_dir, "data");
        var (args, ready) = command switch
        {
            Command.Serve => (new[] { "serve", Path.Combine(m_dir, "www"), "--port", "0", "--game-port", "0" }, "game server at"),
            // With a game folder the run serves it and runs the game server beside it; both must go with it.
            Command.Headless => (["run", "--headless", "--frames", "10000000", "--data", data, "--game", fixture], "AddManager: GameManager"),
            _ => (["run", "--no-server", "--data", data], "window open:"),
        };
        if (command == Command.Window)
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window case needs the test display (./kestrel test sets DISPLAY)");

        using var process = CliProcess.StartInOwnGroup(env, throughScript, args);
        process.WaitForOutput(ready);
        // As Ctrl+C does, SIGINT goes to the whole group; SIGTERM, as kill sends it, to the process alone.
        process.Signal(signal, toGroup: signal == Posix.SIGINT);
        process.WaitForExit();

        Assert.True(128 + signal == process.ExitCode, $"exit {process.ExitCode}:\n{process.Stdout}\n{process.Stderr}");
        var watch = Stopwatch.StartNew();
        while (process.GroupAlive && watch.Elapsed < CliProcess.Limit) Thread.Sleep(20);
        Assert.False(process.GroupAlive, "a process of the command's group outlived it");
        if (command != Command.Serve) Assert.Contains("application quit requested", process.Stdout, StringComparison.Ordinal);
        if (command == Command.Window) Assert.Contains("window closed", process.Stdout, StringComparison.Ordinal);
    }
}
