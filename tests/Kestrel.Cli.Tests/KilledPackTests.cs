/*
 * Runs the pack command as child processes to check what happens to a leftover staging folder.
 * StopMidPack freezes one pack while its `.pack-*` folder exists in m_out; a second pack into the
 * same m_out has to leave that folder alone, and once the frozen process is killed, a third has to
 * clear it. The packs must share m_out, as the folders are looked for there.
 */
using System.Diagnostics;

namespace Kestrel.Cli.Tests;

/// <summary>A pack killed mid-way leaves its staging folder; the next pack removes it, and never one of a pack still running.</summary>
public sealed class KilledPackTests : IDisposable
{
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "game");
    readonly string m_out = Path.Combine(Path.GetTempPath(), "kestrel-killed-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string[] Stages() => Directory.Exists(m_out) ? Directory.GetDirectories(m_out, ".pack-*") : [];

    CliProcess Pack(string version) => CliProcess.Start(null, "pack", Fixture, "--out", m_out, "--version", version);

    void PackToTheEnd(string version)
    {
        using var pack = Pack(version);
        pack.WaitForExit();
        Assert.True(pack.ExitCode == 0, pack.Stdout + pack.Stderr);
        Assert.StartsWith($"Version:{version}\n", File.ReadAllText(Path.Combine(m_out, "package", "StreamingVersion.txt")), StringComparison.Ordinal);
    }

    /// <summary>A pack stopped (SIGSTOP) while its staging folder exists; tries again when a pack finishes before it is caught.</summary>
    (CliProcess Pack, string Stage) StopMidPack()
    {
        for (int attempt = 0; ; attempt++)
        {
            var pack = Pack("1.0.0.1");
            string[] seen = [];
            while (!pack.HasExited && (seen = Stages()).Length == 0) Thread.Sleep(1);
            // Empty when the pack ended before a folder was seen; that attempt is thrown away.
            if (seen.Length == 1)
            {
                pack.Signal(Posix.SIGSTOP, toGroup: false);
                // The pack may have finished with the folder just before the signal took effect,
                // so look again.
                if (Directory.Exists(seen[0])) return (pack, seen[0]);
            }
            pack.Kill();
            pack.Dispose();
            // A folder left here would be taken for the next attempt's own.
            foreach (var stage in Stages()) Directory.Delete(stage, true);
            // Attempts count from 0, so this gives up after the 21st.
            if (attempt == 20) throw new TimeoutException("no pack was caught while its staging folder existed");
        }
    }

    [Fact]
    public void The_next_pack_removes_the_staging_folder_of_a_killed_pack_and_keeps_that_of_a_running_one()
    {
        var (stopped, stage) = StopMidPack();
        using (stopped)
        {
            PackToTheEnd("1.0.0.2");
            Assert.True(Directory.Exists(stage), "the staging folder of a pack that is still running was removed");

            // SIGKILL ends even a stopped process, where SIGTERM would stay pending until it
            // continued.
            stopped.Signal(Posix.SIGKILL, toGroup: false);
            stopped.WaitForExit();
        }
        Assert.True(Directory.Exists(stage), "the killed pack's staging folder should be there until the next pack");
        PackToTheEnd("1.0.0.3");
        Assert.Empty(Stages());
    }
}
