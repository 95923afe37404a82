/*
 * Checks how the update phase compares, stores and waits for files, using a server that answers
 * correctly or only late. Each test lays out a package and a server list, serves them, boots, and
 * reads the outcome from the log and the data folder. Two tests pull the clocks apart: one makes
 * game time race ahead of real time, the other stops stepping frames while downloads are under
 * way. Leftover files have to be written before Boot, since the check begins inside it.
 */
using KZTools;
using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>How the check waits for answers and files: on the real clock, off the frame loop, whatever the list's letter case.</summary>
[Collection("engine")]
public sealed class DownloadRoadTests : BootFlowHost
{
    [Fact]
    public async Task A_list_with_upper_case_md5s_verifies_keeps_current_files_and_downloads_each_changed_file_once()
    {
        Tree.Package("1.0.0.1", ("a.txt", "same"), ("lua/b.nimbo3d", "old b"));
        Tree.Config(OriginFor("serve"));
        (string, byte[])[] files = [("a.txt", B("same")), ("lua/b.nimbo3d", B("new b")), ("sub/dir/c.bin", B("new c"))];
        // The contents match the package for a.txt, and only the spelling of the md5s differs from
        // what UpdateTree.Md5 gives, so a case-sensitive comparison would fail for all three
        // files.
        Tree.ServerList("1.0.0.2", files, files.Select(f => $"{f.Item1}|{UpdateTree.Md5(f.Item2).ToUpperInvariant()}|{f.Item2.Length}").ToArray());
        await Serve("serve");
        Boot();
        RunUntilComplete();

        // The absence of a.txt shows that its installed copy was recognised; one entry for each of
        // the others shows that verification passed the first time, as a mismatch would queue
        // another download.
        Assert.Equal(new[] { "lua/b.nimbo3d", "sub/dir/c.bin" }, Downloaded());
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Equal("new b", File.ReadAllText(DataFile("lua/b.nimbo3d")));
        Assert.Equal("new c", File.ReadAllText(DataFile("sub/dir/c.bin")));
        Assert.Equal("1.0.0.2", InstalledVersion);
    }

    [Fact]
    public async Task Temporary_files_an_interrupted_run_left_are_deleted_and_files_scripts_wrote_are_kept_whatever_their_names()
    {
        Tree.Package("1.0.0.1", ("a.txt", "same"));
        Tree.Config(OriginFor("serve"));
        Tree.Server("1.0.0.2", ("a.txt", B("same")), ("notes.download", B("a listed file")));
        await Serve("serve");
        string staging = InstallFile.StagingFolder;
        string[] leftovers = [$"{staging}/gone.bin", $"{staging}/lua/gone.nimbo3d.part", $"{staging}/a.txt"];
        // These names look like temporaries but lie outside the staging folder, so cleaning up by
        // suffix instead of by folder would destroy them.
        string[] kept = ["other.part", "notes.download", "ChatRecord/friend.download", "ChatRecord/friend.download.part", "a.txt.download"];
        foreach (string path in leftovers.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DataFile(path))!);
            File.WriteAllText(DataFile(path), "left by a killed run");
        }
        Boot();
        RunUntilComplete();

        Assert.All(leftovers, path => Assert.False(File.Exists(DataFile(path)), path));
        Assert.False(Directory.Exists(DataFile(staging)));
        // The server lists notes.download with other content, so that one is rightly replaced and
        // is checked separately below.
        Assert.All(kept.Where(p => p != "notes.download"), path => Assert.Equal("left by a killed run", File.ReadAllText(DataFile(path))));
        Assert.Equal("a listed file", File.ReadAllText(DataFile("notes.download")));
        Assert.Equal("1.0.0.2", InstalledVersion);
    }

    [Theory]
    [InlineData("ServerConfig.conf#1=delay:2500", false)]
    [InlineData("filelist.txt#1=delay:2500", false)]
    [InlineData("filelist.txt#1=delay:60000", true)]
    public async Task Requests_wait_on_the_real_clock_when_frames_come_back_to_back_on_a_large_fixed_step(string faults, bool givesUp)
    {
        await ServeUpdate("serve", faults);
        var prompts = new HashSet<string>();
        var watch = Stopwatch.StartNew();
        // A second of game time per frame, frames a few milliseconds apart: game time runs hundreds of times too fast.
        Boot(frameStep: 1);
        // The condition also records the prompt before each frame, because a prompt can be
        // replaced by a later one and would be missed if read only at the end.
        RunUntil(() =>
        {
            prompts.Add(Page.PromptLine);
            return Page.DialogShown || Lines(LogLevel.Info).Contains(UpdateComplete);
        }, "a dialog or the end");

        Assert.Equal(givesUp, Page.DialogShown);
        Assert.Contains(prompts, p => p.StartsWith("正在连接服务器，请稍候", StringComparison.Ordinal));
        if (givesUp)
        {
            // With one game second per frame and about 2 ms of sleep between frames, a timeout of
            // 16 s counted in game time would expire after some tens of real milliseconds; this
            // bound catches that.
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(15.5), $"gave up after {watch.Elapsed.TotalSeconds:0.0} s");
            Assert.Contains(prompts, p => p.StartsWith("网络连接超时，正在重试", StringComparison.Ordinal));
            // The fault covers only the first request, so the one repeated after the click is
            // answered at once.
            ClickOK();
            RunUntilComplete();
        }
        AssertUpdated();
    }

    [Fact]
    public async Task Downloads_go_on_between_frames_and_many_files_complete_in_one_frame()
    {
        const int Files = 40;
        Tree.Package("1.0.0.1", ("a.txt", "same"));
        Tree.Config(OriginFor("serve"));
        var files = Enumerable.Range(0, Files).Select(i => ($"many/f{i:00}.bin", B($"file {i}"))).ToArray();
        Tree.Server("1.0.0.2", files);
        await Serve("serve");
        Boot();
        RunUntil(() => Downloaded().Count > 0, "the first download");

        // No frame runs while the files arrive.
        var watch = Stopwatch.StartNew();
        // Nothing here calls Host.Step, so complete files in the data folder prove that transfer
        // and installation do not depend on frames.
        while (!files.All(f => File.Exists(DataFile(f.Item1)) && File.ReadAllBytes(DataFile(f.Item1)).SequenceEqual(f.Item2)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the files never all arrived between frames");
            Thread.Sleep(5);
        }
        int frame = Host.Time.FrameCount;
        RunUntil(() => Lines(LogLevel.Info).Count(l => l.StartsWith("文件下载成功，md5相同为：", StringComparison.Ordinal)) == Files, "every file reported");

        // The limit is 40 / 4 = 10 frames; reporting one file per frame would take about 40 and
        // fail.
        Assert.True(Host.Time.FrameCount - frame < Files / 4, $"{Files} files took {Host.Time.FrameCount - frame} frames to report");
        // The log must name the files in list order, even though overlapping downloads may finish
        // in another.
        Assert.Equal(files.Select(f => f.Item1), Downloaded());
        RunUntilComplete();
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Equal("1.0.0.2", InstalledVersion);
    }
}
