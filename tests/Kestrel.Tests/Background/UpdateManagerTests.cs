/*
 * Boots an installed version with hot update switched off, then has a script run the update
 * manager against a local server that offers a newer one. BootThenServe prepares both sides and
 * gives the script its manager and address; the script then either stats the list and starts the
 * download as two steps, or does it all in one. Tests run the host until a log line, a size or a
 * completion count shows the stage reached. They then check the data folder, the file list and the
 * staging folder, because a failed or stopped update must leave no staged files behind. Server
 * faults, bad paths and stops in mid-download are covered too.
 */
using KZTools;
using Kestrel.Engine;
using Kestrel.Tests.Boot.Flow;

namespace Kestrel.Tests.Background;

/// <summary>
/// The second update path, driven by a script through the update manager's bound members, after a boot that did
/// not update: real servers on 127.0.0.1, the real worker thread, real files.
/// </summary>
[Collection("engine")]
public sealed class UpdateManagerTests : BootFlowHost
{
    /// <summary>
    /// Stat and Start split the update so a test can look at the size before anything is fetched.
    /// All runs OnUpdateResource, which needs no separate start.
    /// </summary>
    const string Driver = """
        Upd = {}
        function Upd.Init(m, url) Upd.m = m; m.url = url end
        function Upd.Stat() Upd.m:StartRoutine(Upd.m:OnUpdateResourceHaveStat()) end
        function Upd.Start() Upd.m:DownloadStart() end
        function Upd.All() Upd.m:StartRoutine(Upd.m:OnUpdateResource()) end
        """;

    static readonly byte[] NewB = B("new b"), NewC = B("new c");
    /// <summary>
    /// Filled from the log handler, which runs on whichever thread logs, so access is under a lock
    /// and the thread id is kept with the text.
    /// </summary>
    readonly List<(int Thread, string Text)> m_reports = new();
    /// <summary>
    /// Highest fill seen so far. The launch page may be gone by the time the update ends, so the
    /// value cannot be read afterwards.
    /// </summary>
    float m_bar;

    static UpdateManager Updates => AppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update)!;

    static ThreadManager Worker => AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;

    LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    // Installed 1.0.0.1 (a, b) by a boot with hot update off; the server's list keeps a, changes b and adds c.
    async Task BootThenServe(string server, string? faults = null, byte[]? b = null)
    {
        Tree.Package("1.0.0.1", ("a.txt", "same"), ("lua/b.nimbo3d", "old b"));
        // HotUpdate 0 makes the boot install the package and finish without updating, which leaves
        // the newer version for the second path.
        Tree.Config(OriginFor(server), ("HotUpdate", "0"));
        // Against the package, a is identical, b differs and c is new, so just b and c should be
        // fetched. A caller may supply a larger b to make its download last.
        Tree.Server("1.0.0.2", ("a.txt", B("same")), ("lua/b.nimbo3d", b ?? NewB), ("sub/dir/c.bin", NewC));
        string baseUrl = server == "shaped" ? await Serve(server) : await Serve(server, faults);
        Boot();
        RunUntilComplete();
        // Attached after the boot, so the reports hold lines from the second update alone. The two
        // prefixes are the progress and the file-completed messages.
        Host.Log.Logged += (_, text) =>
        {
            if (text.StartsWith("下载：", StringComparison.Ordinal) || text.StartsWith("文件下载成功", StringComparison.Ordinal))
                lock (m_reports) m_reports.Add((Environment.CurrentManagedThreadId, text));
        };
        // The launch page is open again for the update, as a script would show it.
        FirstPage.CreateFromResFold();
        Assert.NotNull(Lua.lua!.DoString(Driver));
        Lua.CallFunction("Upd.Init", Updates, baseUrl + "/Android/CN/");
    }

    void Script(string call) => Assert.NotNull(Lua.lua!.DoString(call));

    /// <summary>
    /// The count includes the completion logged by the boot, so the first update run by a script
    /// ends at 2 and the next at 3.
    /// </summary>
    void RunUntilUpdated(int completes, string what) => RunUntil(() =>
    {
        // The page can be destroyed while the update runs, so it is checked for life on every
        // frame before its bar is read.
        if (FirstPage.Instance is { } page && EngineObject.IsAlive(page))
            m_bar = Math.Max(m_bar, page.Transform.Find("Slider/Bar")!.GameObject.GetComponent<Image>()!.FillAmount);
        return Count(UpdateComplete) == completes;
    }, what);

    List<string> UpdateErrors() => Lines(LogLevel.Error).Where(l => l.StartsWith("更新失败!>", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The old b, the absent c and the list without b's new line belong together: a list ahead of
    /// the files would make a later update skip b.
    /// </summary>
    void AssertNothingInstalled()
    {
        Assert.Equal("old b", File.ReadAllText(DataFile("lua/b.nimbo3d")));
        Assert.False(File.Exists(DataFile("sub/dir/c.bin")));
        Assert.DoesNotContain(UpdateTree.Line("lua/b.nimbo3d", NewB), File.ReadAllLines(DataFile("filelist.txt")));
        Assert.Empty(StagedFiles());
    }

    /// <summary>
    /// The installed list must equal the server's in full, which also covers the entry for the
    /// unchanged file.
    /// </summary>
    void AssertSecondPathUpdated()
    {
        Assert.Equal("new b", File.ReadAllText(DataFile("lua/b.nimbo3d")));
        Assert.Equal("new c", File.ReadAllText(DataFile("sub/dir/c.bin")));
        Assert.Equal(File.ReadAllText(Path.Combine(Tree.LangDir, "filelist.txt")), File.ReadAllText(DataFile("filelist.txt")));
        Assert.Empty(StagedFiles());
        // The resource manager read the manifest again, and the scripts that run were not started twice.
        Assert.Equal(2, Count("Initialize OK!!!"));
        Assert.Equal(1, Count("UpdateMessage: the scripts already run; they are not started again"));
    }

    IEnumerable<string> StagedFiles()
    {
        // The folder need not exist; its absence counts as nothing staged.
        string staging = DataFile(InstallFile.StagingFolder);
        return Directory.Exists(staging) ? Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories) : [];
    }

    [Theory]
    [InlineData("serve", "DownloadStart")]
    [InlineData("serve", "start")]
    [InlineData("nginx", "DownloadStart")]
    public async Task A_script_updates_the_changed_files_verified_with_progress_on_the_bar(string server, string trigger)
    {
        await BootThenServe(server);
        Script("Upd.Stat()");
        RunUntil(() => Updates.downsize > 0, "the stat of the list");
        // "new b" and "new c" are 5 bytes each, so the size is 10; the unchanged a adds nothing.
        Assert.Equal(NewB.Length + NewC.Length, Updates.downsize);
        // After the stat the list itself is the one entry waiting; b and c have been measured but
        // not yet queued.
        Assert.Equal([AppConst.fileList], Updates.waitDownload_Dic.Keys);

        // The same start can come as a message from the application instead of a call on the
        // manager; both must give the same result.
        if (trigger == "start") AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.start));
        else Script("Upd.Start()");
        RunUntilUpdated(2, "the end of the second update");

        AssertSecondPathUpdated();
        Assert.Equal(1f, m_bar);
        Assert.Empty(UpdateErrors());
        // Progress and completion are handled on the main thread, never on the download's.
        lock (m_reports)
        {
            // The final report names the total of both files, 10 bytes, not the size of the last
            // one.
            Assert.Contains(m_reports, r => r.Text == "下载：10B/10B");
            Assert.All(m_reports, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        }
        // The progress command is registered for the length of the update and must be gone when it
        // ends.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.UPDATE_PROGRESS));
    }

    [Theory]
    [InlineData("c.bin#1=drop")]
    [InlineData("c.bin#1=status:500")]
    [InlineData("c.bin#1=html")]
    [InlineData("b.nimbo3d#1=corrupt")]
    [InlineData("b.nimbo3d#1=truncate")]
    public async Task A_file_that_fails_ends_the_run_in_an_error_and_a_retry_completes_it(string faults)
    {
        await BootThenServe("serve", faults);
        Script("Upd.Stat()");
        RunUntil(() => Updates.downsize > 0, "the stat of the list");
        Script("Upd.Start()");
        RunUntil(() => UpdateErrors().Count > 0, "the error report");

        // The error has to name the file that failed, so the expected path follows from the fault
        // being used.
        string failed = faults.StartsWith("c.bin", StringComparison.Ordinal) ? "sub/dir/c.bin" : "lua/b.nimbo3d";
        Assert.Equal(["更新失败!>" + DataFile(failed)], UpdateErrors());
        Assert.False(File.Exists(DataFile("sub/dir/c.bin")));
        // If b fails, nothing at all may be installed. If c fails, the contents of b are left
        // unchecked, and the next assertion requires just that the list does not claim the new b.
        if (failed == "lua/b.nimbo3d") AssertNothingInstalled();
        Assert.DoesNotContain(UpdateTree.Line("lua/b.nimbo3d", NewB), File.ReadAllLines(DataFile("filelist.txt")));
        Assert.Empty(StagedFiles());
        // Still the boot's completion alone: a failed run must not report itself as complete.
        Assert.Equal(1, Count(UpdateComplete));

        // Starts again without a new stat, so the manager has to keep enough state after an error
        // to resume. The fault no longer applies, and the update completes.
        Script("Upd.Start()");
        RunUntilUpdated(2, "the end of the retried update");
        AssertSecondPathUpdated();
    }

    [Theory]
    // No byte ever comes: cut at the deadline of 10 s plus the file's size at the default floor.
    [InlineData("serve", "c.bin#1=delay:120000", "sub/dir/c.bin: cut off after 10 s, slower than 4096 B/s for the downloads in flight")]
    // A chunked body that never ends and never says how long it is: cut at its listed size.
    [InlineData("shaped", "Endless", "sub/dir/c.bin: cut off after more than its listed 5 bytes")]
    public async Task A_stalled_or_endless_download_ends_in_an_error_within_its_deadline(string server, string fault, string why)
    {
        await BootThenServe(server, fault);
        // The shaped server takes its faults per path after it is up, while the other one received
        // its fault string when it was started.
        if (server == "shaped") Shaped.Misbehave("Android/CN/sub/dir/c.bin", Enum.Parse<Shape>(fault));
        Script("Upd.Stat()");
        RunUntil(() => Updates.downsize > 0, "the stat of the list");
        Script("Upd.Start()");
        RunUntil(() => UpdateErrors().Count > 0, "the error report");

        // The reason is a warning and the failure itself an error. For the delayed file, 5 bytes
        // at 4096 B/s add about 1 ms to the 10 s, so the message gives 10 s.
        Assert.Contains(why, Lines(LogLevel.Warning));
        Assert.Equal(["更新失败!>" + DataFile("sub/dir/c.bin")], UpdateErrors());
        Assert.False(File.Exists(DataFile("sub/dir/c.bin")));
        Assert.Empty(StagedFiles());
        Assert.Equal(1, Count(UpdateComplete));
    }

    [Fact]
    public async Task A_second_update_in_one_manager_life_fetches_a_path_it_fetched_before()
    {
        await BootThenServe("shaped");
        Script("Upd.All()");
        RunUntilUpdated(2, "the first update");
        // Confirms that b was fetched once already in this manager's life, which is the condition
        // the second round depends on.
        Assert.Equal("new b", File.ReadAllText(DataFile("lua/b.nimbo3d")));

        byte[] newerB = B("newer b");
        Tree.Server("1.0.0.3", ("a.txt", B("same")), ("lua/b.nimbo3d", newerB), ("sub/dir/c.bin", NewC));
        // Slow enough that an update counting b as done would end before b arrives.
        Shaped.Misbehave("Android/CN/lua/b.nimbo3d", Shape.Trickle);
        Script("Upd.All()");
        RunUntilUpdated(3, "the second update");

        Assert.Equal("newer b", File.ReadAllText(DataFile("lua/b.nimbo3d")));
        Assert.Contains(UpdateTree.Line("lua/b.nimbo3d", newerB), File.ReadAllLines(DataFile("filelist.txt")));
        Assert.Empty(UpdateErrors());
    }

    [Theory]
    [InlineData("../../escape.txt")]
    [InlineData("/tmp/kestrel-rooted-update.txt")]
    public async Task A_list_naming_a_path_outside_the_data_folder_is_refused_and_nothing_is_fetched(string path)
    {
        await BootThenServe("serve");
        // The list also holds a valid change to b. Since b must stay old, one bad path has to
        // reject the list as a whole and not just its own line.
        Tree.ServerList("1.0.0.2", [("lua/b.nimbo3d", NewB)], [UpdateTree.Line("lua/b.nimbo3d", NewB), UpdateTree.Line(path, B("evil"))]);
        Script("Upd.All()");
        RunUntil(() => UpdateErrors().Count > 0, "the error report");

        Assert.Contains($"filelist.txt: refused the path '{path}': it is rooted or leaves the data folder; the list is not used", Lines(LogLevel.Error));
        // No file name follows the prefix, because the run fails on the list before any file is
        // chosen.
        Assert.Equal(["更新失败!>"], UpdateErrors());
        AssertNothingInstalled();
        // Two levels up from the data folder is where the relative path would have landed.
        Assert.False(File.Exists(Path.Combine(Root, "persistent", "escape.txt")));
        Assert.False(File.Exists("/tmp/kestrel-rooted-update.txt"));
    }

    [Theory]
    [InlineData("logout")]
    [InlineData("quit")]
    public async Task Stopping_in_the_middle_of_a_download_leaves_no_thread_running_and_the_files_as_they_were(string how)
    {
        // One byte every 100 ms of a file of 1000: the download of b is still running when the scripts go.
        await BootThenServe("shaped", b: new byte[1000]);
        Shaped.Misbehave("Android/CN/lua/b.nimbo3d", Shape.Trickle);
        // Held from before the stop, since logging out boots again and a later lookup need not
        // give the same manager.
        var worker = Worker;
        Script("Upd.Stat()");
        RunUntil(() => Updates.downsize > 0, "the stat of the list");
        Script("Upd.Start()");
        // A progress line proves that bytes are arriving, so the stop falls inside the download
        // and not before it.
        RunUntil(() => Lines(LogLevel.Info).Any(l => l.StartsWith("下载：", StringComparison.Ordinal)), "the download under way");

        if (how == "logout")
        {
            GameManager.LogoutGame();
            // The second completion here comes from the new boot, not from the interrupted update,
            // which must end without an error report.
            RunUntil(() => Count(UpdateComplete) == 2, "the second boot");
            Assert.Empty(UpdateErrors());
        }
        else Host.Dispose();

        // Checked with no further waiting, so both ways of stopping must have ended the download
        // by the time they are through.
        Assert.False(worker.Busy, "the worker or its download still runs");
        AssertNothingInstalled();
    }
}
