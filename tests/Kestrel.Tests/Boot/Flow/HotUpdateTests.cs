/*
 * Drives whole boots against a version and hot-update tree on disk and checks what gets
 * downloaded, installed, asked and logged. A test writes the package and the server's files
 * through Tree (or ServeUpdate), starts a server with Serve, calls Boot, and then runs the host
 * until completion or a dialog. The tree has to be in place before Boot, and the assertions only
 * mean something once the run call has returned. Evidence comes from three places: the files in
 * the data folder, the list from Downloaded, and the logged lines.
 */
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>Boots against a version and hot-update server: `kestrel serve`'s server, or nginx.</summary>
[Collection("engine")]
public sealed class HotUpdateTests : BootFlowHost
{
    [Theory]
    [InlineData("serve")]
    [InlineData("nginx")]
    public async Task An_update_downloads_only_the_changed_files(string server)
    {
        await ServeUpdate(server);
        Boot();
        RunUntilComplete();

        // Comparing the whole array fixes the order as well as the set, so fetching one unchanged
        // file would fail here.
        Assert.Equal(new[] { "lua/b.nimbo3d", "sub/dir/c.bin" }, Downloaded());
        AssertUpdated();
        Assert.Contains("开启了热更！", Lines(LogLevel.Info));
        Assert.False(Page.DialogShown);
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("serve")]
    [InlineData("nginx")]
    public async Task A_second_boot_with_nothing_new_downloads_nothing_and_keeps_the_version(string server)
    {
        await ServeUpdate(server);
        Boot();
        RunUntilComplete();
        // The first host must be gone before the second boot, and the emptied log makes the line
        // check below speak for the second boot alone. Nothing here clears the data folder, so the
        // second boot starts from what the first installed.
        Host.Dispose();
        Logged.Clear();
        Boot();
        RunUntilComplete();

        Assert.Empty(Downloaded());
        Assert.Contains("不需要做热更新！？！", Lines(LogLevel.Info));
        AssertUpdated();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Entries_skipped_as_malformed_keep_the_installed_version_and_the_good_ones_are_installed(bool someGood)
    {
        Tree.Package("1.0.0.1", ("a.txt", "same"), ("lua/b.nimbo3d", "old b"));
        Tree.Config(OriginFor("serve"));
        (string, byte[])[] files = [("lua/b.nimbo3d", B("new b")), ("sub/dir/c.bin", B("new c"))];
        // The sizes -5 and -1 replace the real byte counts while the hashes stay correct, so the
        // size field is the only thing wrong with these lines.
        string[] bad = [UpdateTree.Line("lua/b.nimbo3d", B("new b"), -5), UpdateTree.Line("x/y.bin", B("y"), -1)];
        // With someGood the valid line stands between the two bad ones, which shows that a skipped
        // line does not end the reading of the list.
        Tree.ServerList("1.0.0.2", files, someGood ? [bad[0], UpdateTree.Line("sub/dir/c.bin", B("new c")), bad[1]] : bad);
        await Serve("serve");
        Boot();
        RunUntilComplete();

        Assert.Equal(someGood ? ["sub/dir/c.bin"] : Array.Empty<string>(), Downloaded());
        Assert.Equal(someGood, File.Exists(DataFile("sub/dir/c.bin")));
        Assert.Equal("old b", File.ReadAllText(DataFile("lua/b.nimbo3d")));
        Assert.Equal("1.0.0.1", InstalledVersion);
        Assert.All(bad, line => Assert.Equal(1, Count($"filelist.txt: skipped the line '{line}': the size is not a whole number of bytes")));
        Assert.Contains("filelist.txt: 2 malformed entries were skipped; the installed version stays 1.0.0.1", Lines(LogLevel.Error));
        Assert.Equal(1, Count(UpdateComplete));
    }

    [Fact]
    public async Task A_server_list_older_than_the_installed_version_changes_nothing()
    {
        Tree.Package("1.0.0.3", ("a.txt", "mine"));
        Tree.Config(OriginFor("serve"));
        // The server's a.txt differs in content from the packaged one, so a comparison by hash
        // alone would download it; only the version order holds it back.
        Tree.Server("1.0.0.2", ("a.txt", B("older")));
        await Serve("serve");
        Boot();
        RunUntilComplete();

        Assert.Empty(Downloaded());
        Assert.Equal("mine", File.ReadAllText(DataFile("a.txt")));
        Assert.Equal("1.0.0.3", InstalledVersion);
        Assert.StartsWith("已是最新版本", Page.PromptLine, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows walk both limits. With isFirstCheck 0, 99999 bytes pass silently and 100000 ask.
    /// With 1 and a short description the limit is 5242880 (5 * 1024 * 1024), so 5242879 passes.
    /// The ten-character description brings the question back at 100000, now in the long layout.
    /// </summary>
    [Theory]
    [InlineData(99999, 0, "", false, false)]
    [InlineData(100000, 0, "", true, false)]
    [InlineData(100000, 1, "abc", false, false)]
    [InlineData(5242879, 1, "abcd", false, false)]
    [InlineData(5242880, 1, "abc", true, false)]
    [InlineData(100000, 1, "ten chars!", true, true)]
    public async Task Consent_is_asked_by_size_and_description(int declaredSize, int firstCheck, string detail, bool dialog, bool longDialog)
    {
        // The declared size decides; the bytes themselves stay small.
        Tree.Package("1.0.0.1", ("a.txt", "old"));
        Tree.Config(OriginFor("serve"));
        // Only the size field is overridden; the hash is that of the three bytes really served, so
        // the file still verifies and installs.
        Tree.ServerList("1.0.0.2", [("a.txt", B("new"))], [UpdateTree.Line("a.txt", B("new"), declaredSize)]);
        Tree.UpgradeDetail(detail);
        await Serve("serve");
        Boot(() => PlayerPrefs.SetInt("isFirstCheck", firstCheck));
        // Rows without a dialog would never satisfy a wait for one, so the end of the update also
        // stops the run.
        RunUntil(() => Page.DialogShown || Lines(LogLevel.Info).Contains(UpdateComplete), "a dialog or the end");

        Assert.Equal(dialog, Page.DialogShown);
        if (dialog)
        {
            string text = Page.Transform.Find("UpgradePanel/Bg/PromptArea/Text")!.GameObject.GetComponent<Text>()!.Content;
            string size = Util.CountSizeString(declaredSize);
            Assert.Equal(longDialog ? $"发现新版本，需要下载{size}更新资源\n{detail}" : $"本次更新需要下载{size}资源，是否立即下载？", text);
            Assert.Equal(longDialog, Page.LongLayout);
            // Nothing may be fetched, nor the version moved, before OK is clicked.
            Assert.Empty(Downloaded());
            Assert.Equal("1.0.0.1", InstalledVersion);
            ClickOK();
            RunUntilComplete();
        }
        Assert.Equal("new", File.ReadAllText(DataFile("a.txt")));
        Assert.Equal("1.0.0.2", InstalledVersion);
        // This line depends on size alone: 100000 bytes with "abc" log it although no dialog is
        // shown.
        Assert.Equal(declaredSize >= 100000, Lines(LogLevel.Info).Any(l => l.StartsWith("正在请求热更服务器的文件列表", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_large_real_file_streams_in_verified_and_empty_files_are_installed_too()
    {
        // 6 MiB is 6291456 bytes, above the 5242880 limit, so a dialog is certain. The fixed seed
        // gives the same bytes on each run.
        var big = new byte[6 * 1024 * 1024];
        new Random(7).NextBytes(big);
        Tree.Package("1.0.0.1", ("a.txt", "old"));
        Tree.Config(OriginFor("serve"));
        Tree.Server("1.0.0.2", ("big.bin", big), ("empty.txt", []));
        await Serve("serve");
        Boot();
        RunUntilDialog();
        ClickOK();
        RunUntilComplete();

        Assert.Equal(UpdateTree.Md5(big), Util.md5file(DataFile("big.bin")));
        // Length throws when the file is missing, so this also proves that the empty file was
        // created.
        Assert.Equal(0, new FileInfo(DataFile("empty.txt")).Length);
        Assert.Equal("1.0.0.2", InstalledVersion);
    }

    [Theory]
    [InlineData("https://store.example/vantor", "https://store.example/vantor")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public async Task A_version_below_the_lowest_shows_a_dialog_that_opens_only_a_web_page_then_quits(string storeUrl, string? opened)
    {
        Tree.Package("1.0.0.1", ("a.txt", "x"));
        Tree.Config(OriginFor("serve"), ("LowestVersion", "2.0.0.0"), ("VersionDownloadURL", storeUrl), ("OKBtnText", ""));
        Tree.Server("2.0.0.0");
        await Serve("serve");
        Boot();
        RunUntilDialog();

        Assert.StartsWith("当前版本过低，请下载最新版本", Page.PromptLine, StringComparison.Ordinal);
        // Neither file exists yet, so the version check comes before the package is unpacked into
        // the data folder.
        Assert.False(File.Exists(DataFile("filelist.txt")));
        Assert.False(File.Exists(DataFile("a.txt")));
        Assert.Equal("确定", Page.Transform.Find("UpgradePanel/Bg/OK")!.GetChild(0).GameObject.GetComponent<Text>()!.Content);
        ClickOK();
        Assert.True(Host.QuitRequested);
        // OK quits in all four rows, but only the web address is opened; the others leave the list
        // empty.
        Assert.Equal(opened == null ? [] : new[] { opened }, Opened);
        Assert.Equal(0, Count(UpdateComplete));
    }
}
