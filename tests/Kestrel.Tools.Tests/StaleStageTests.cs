using System.Diagnostics;
using Kestrel.Tools.Pack;

namespace Kestrel.Tools.Tests;

public sealed class StaleStageTests : IDisposable
{
    readonly PackFolders m_dirs = new();

    public void Dispose() => m_dirs.Dispose();

    /// <summary>The name a staging folder gets from a process that has since ended.</summary>
    static string NameOfAnEndedProcess()
    {
        using var sleeper = Process.Start("sleep", "60");
        string name = StageOwner.NameFor(sleeper.Id);
        sleeper.Kill();
        sleeper.WaitForExit();
        return name;
    }

    [Fact]
    public void A_pack_killed_mid_commit_leaves_a_whole_output_once_its_stage_is_removed()
    {
        // Killed after OUT/package was replaced and OUT/www was moved aside, before the staged www took its place.
        string output = m_dirs.Out();
        string stage = Path.Combine(output, NameOfAnEndedProcess());
        foreach (var (dir, text) in new[] { ("package", "new"), (Path.Combine(stage, "www"), "new"), (Path.Combine(stage, "previous", "www"), "old") })
        {
            Directory.CreateDirectory(Path.Combine(output, dir));
            File.WriteAllText(Path.Combine(output, dir, "mark.txt"), text);
        }

        using (new OutputFolder(output)) { }

        Assert.Equal("new", File.ReadAllText(Path.Combine(output, "www", "mark.txt")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(output, "package", "mark.txt")));
        Assert.Empty(Directory.GetDirectories(output, ".pack-*"));
    }
}
