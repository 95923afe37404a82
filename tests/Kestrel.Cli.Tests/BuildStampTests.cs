/*
 * Builds a small source tree in a temp directory, copies the real script to its root and runs it
 * there, telling a build from a skip by a line on standard error. One test applies a chain of
 * changes to the tree and checks after each whether the script built. The other interrupts a
 * publish with a signal and checks that its child process ends and that the next run builds again.
 * Dispose kills a slow step that is still alive before it deletes the tree.
 */
using System.Diagnostics;

namespace Kestrel.Cli.Tests;

/// <summary>
/// The script skips the build when nothing it reads changed since the last one, and builds again after any change.
/// A copy of the real script runs against a tree of its own whose command is a one-file program, built by real dotnet.
/// </summary>
public sealed class BuildStampTests : IDisposable
{
    /// <summary>
    /// Must match the script's own message: if the wording there changes, Run reports false for
    /// each build.
    /// </summary>
    const string Building = "kestrel: building src/Kestrel.Cli";

    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-stamp-" + Guid.NewGuid().ToString("N"));

    public BuildStampTests()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "src", "Kestrel.Cli"));
        File.Copy(CliProcess.Script, Path.Combine(m_root, "kestrel"));
        // MSBuild exposes environment variables as properties, so SlowStep runs only when
        // SLOW_STEP_PID is set and ordinary runs skip it. The shell writes its own id and then
        // becomes the sleep through exec, so the id in the file is that of the long-running
        // process. PublishDir puts the output in bin/Release/publish for a Release build, the
        // directory one of the steps below removes.
        Write("src/Kestrel.Cli/Kestrel.Cli.csproj", """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework>
                <PublishDir>$(MSBuildProjectDirectory)/bin/$(Configuration)/publish/</PublishDir>
              </PropertyGroup>
              <!-- A publish step that runs long in a process of its own, as the native compiler does. -->
              <Target Name="SlowStep" BeforeTargets="PrepareForPublish" Condition="'$(SLOW_STEP_PID)' != ''">
                <Exec Command="sh -c 'echo $$ &gt; &quot;$(SLOW_STEP_PID)&quot;; exec sleep 600'" />
              </Target>
            </Project>
            """);
        // Echoing the arguments lets Run see that the command ran and that the script passed them
        // on.
        Write("src/Kestrel.Cli/Program.cs", "System.Console.WriteLine(\"ran \" + string.Join(' ', args));\n");
    }

    public void Dispose()
    {
        // Signal 0 delivers nothing and only asks whether the process exists. This has to come
        // before the deletion, because the file with the id lies in the tree.
        if (SlowStep() is int pid && Posix.Kill(pid, 0) == 0) _ = Posix.Kill(pid, Posix.SIGKILL);
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string SlowStepPid => Path.Combine(m_root, "slow-step.pid");

    /// <summary>The process of the slow publish step, once it has started.</summary>
    int? SlowStep() => File.Exists(SlowStepPid) && int.TryParse(File.ReadAllText(SlowStepPid).Trim(), out var pid) ? pid : null;

    /// <summary>
    /// Paths are relative to the tree's root and directories are not created: the step that writes
    /// into obj/ relies on the first run's build having made it.
    /// </summary>
    void Write(string path, string text) => File.WriteAllText(Path.Combine(m_root, path), text);
    void Append(string path, string text) => File.AppendAllText(Path.Combine(m_root, path), text);

    /// <summary>Runs the script's command and tells whether it built first; the command runs either way.</summary>
    bool Run()
    {
        using var run = CliProcess.RunScript(Path.Combine(m_root, "kestrel"), null, "hello", "there");
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("ran hello there", run.Stdout, StringComparison.Ordinal);
        // The command's success is asserted above in either case, so false means it ran from an
        // earlier build.
        return run.Stderr.Contains(Building, StringComparison.Ordinal);
    }

    /// <summary>
    /// The steps share one tree and their order matters: "nothing" needs the build of the first
    /// run, and the removed source is the one added a step earlier.
    /// </summary>
    [Fact]
    public void An_unchanged_tree_runs_without_a_build_and_any_changed_added_or_removed_input_builds_again()
    {
        (string Change, Action Make, bool Builds)[] steps =
        {
            ("the first run", () => { }, true),
            ("nothing", () => { }, false),
            ("a file in obj/", () => Write("src/Kestrel.Cli/obj/notes.txt", "not an input"), false),
            ("an edited source", () => Append("src/Kestrel.Cli/Program.cs", "// edited\n"), true),
            ("an added source", () => Write("src/Kestrel.Cli/Extra.cs", "static class Extra { }\n"), true),
            ("a removed source", () => File.Delete(Path.Combine(m_root, "src/Kestrel.Cli/Extra.cs")), true),
            ("an edited project file", () => Append("src/Kestrel.Cli/Kestrel.Cli.csproj", "<!-- edited -->\n"), true),
            ("an added build setting at the root", () => Write("Directory.Build.props", "<Project />\n"), true),
            ("an edited script", () => Append("kestrel", "# edited\n"), true),
            ("a removed output", () => Directory.Delete(Path.Combine(m_root, "src/Kestrel.Cli/bin/Release/publish"), true), true),
        };
        foreach (var (change, make, builds) in steps)
        {
            // Each change is followed by two runs. For an edited source the first must build and
            // the second must not; for a file in obj/ neither may.
            make();
            Assert.True(builds == Run(), $"after {change} the script should {(builds ? "" : "not ")}build");
            // Whatever the step, the build it made (or found) is current now.
            Assert.False(Run(), $"after {change} and a run, a second run built again");
        }
    }

    [Theory]
    [InlineData(Posix.SIGINT)]
    [InlineData(Posix.SIGTERM)]
    public void A_signal_during_the_publish_ends_it_with_everything_it_started(int signal)
    {
        var env = new Dictionary<string, string?> { ["SLOW_STEP_PID"] = SlowStepPid };
        // A group of its own lets the test send SIGINT to the script and its children without
        // hitting the test process.
        using var run = CliProcess.StartScriptInOwnGroup(Path.Combine(m_root, "kestrel"), env, "hello");
        var watch = Stopwatch.StartNew();
        int? step;
        // Waiting for the id, not for a fixed time, makes the signal land inside the publish. A
        // file that is still empty does not parse, so SlowStep gives null and the loop polls
        // again.
        while ((step = SlowStep()) == null)
        {
            // A script that fails early ends the test at once with its output, not after the five
            // minutes allowed below.
            Assert.False(run.HasExited, "the script ended before its publish step started:\n" + run.Stderr);
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(5), "the publish step never started:\n" + run.Stderr);
            Thread.Sleep(20);
        }
        // As Ctrl+C does, SIGINT goes to the whole group; SIGTERM, as kill sends it, to the script alone.
        run.Signal(signal, toGroup: signal == Posix.SIGINT);
        run.WaitForExit();

        // The shell convention of 128 plus the signal: 130 for SIGINT, 143 for SIGTERM.
        Assert.True(128 + signal == run.ExitCode, $"exit {run.ExitCode}:\n{run.Stderr}");
        Assert.Contains("kestrel: compiling the command to native code", run.Stderr, StringComparison.Ordinal);
        // The step may need a moment to disappear after the script has exited, so the watch starts
        // again and the id is polled.
        watch.Restart();
        while (Posix.Kill(step.Value, 0) == 0 && watch.Elapsed < CliProcess.Limit) Thread.Sleep(20);
        Assert.False(Posix.Kill(step.Value, 0) == 0, "the publish step outlived the script");
        // Run does not set SLOW_STEP_PID, so this build skips the slow step and can finish.
        Assert.True(Run(), "an interrupted publish left a stamp behind, so the next run did not build");
    }
}
