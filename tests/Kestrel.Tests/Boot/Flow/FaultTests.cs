/*
 * Puts faults into the server's answers, its file list or its configuration, and checks that the
 * update either recovers or stops at the retry dialog with the installed files intact. A failed
 * file is retried by the check itself in a later pass, while a failed configuration or list
 * request waits for the player to confirm. In a fault string the number after # is how many of the
 * first requests for that file go wrong, so later requests get the true answer. Tests that recover
 * end in AssertUpdated, which compares files, version and installed list.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>The boot road against a server that misbehaves in each of the ways `kestrel serve` can fake.</summary>
[Collection("engine")]
public sealed class FaultTests : BootFlowHost
{
    /// <summary>
    /// The second argument tells two failures apart: an answer that never completes is logged as a
    /// failed request, while one that arrives but has the wrong content is logged as an md5
    /// mismatch.
    /// </summary>
    [Theory]
    [InlineData("b.nimbo3d#1=drop", "请求文件")]
    [InlineData("b.nimbo3d#1=status:500", "请求文件")]
    [InlineData("b.nimbo3d#1=corrupt", "文件下载成功，md5不相同为：")]
    [InlineData("b.nimbo3d#1=truncate", "文件下载成功，md5不相同为：")]
    // The error page is longer than the file it stands for, so it is cut off at the listed size.
    [InlineData("b.nimbo3d#1=html", "请求文件")]
    public async Task A_file_that_fails_once_is_fetched_again_in_the_next_pass_and_never_installed_broken(string faults, string error)
    {
        await ServeUpdate("serve", faults);
        Boot();
        RunUntilComplete();

        Assert.Equal(new[] { "lua/b.nimbo3d", "sub/dir/c.bin", "lua/b.nimbo3d" }, Downloaded());
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith(error, StringComparison.Ordinal));
        Assert.Contains("有1个文件没有下载成功呢~", Lines(LogLevel.Error));
        Assert.False(Page.DialogShown);
        AssertUpdated();
    }

    [Fact]
    public async Task A_slow_file_is_waited_for()
    {
        await ServeUpdate("serve", "c.bin#1=delay:1500");
        Boot();
        RunUntilComplete();
        // One entry for sub/dir/c.bin shows that the delay was waited out and not treated as a
        // failure.
        Assert.Equal(new[] { "lua/b.nimbo3d", "sub/dir/c.bin" }, Downloaded());
        AssertUpdated();
    }

    [Theory]
    [InlineData("filelist.txt#1=status:500", "获取更新列表失败", "Get hotupdate files failed!")]
    [InlineData("filelist.txt#1=drop", "获取更新列表失败", "Get hotupdate files failed!")]
    [InlineData("filelist.txt#1=html", "获取更新列表失败", "filelist.txt: the answer does not start with \"Version:\"; the list is not used")]
    [InlineData("filelist.txt#1=delay:60000", "获取更新列表失败", null)]
    [InlineData("ServerConfig.conf#1=drop", "获取服务器配置失败", "Get server config failed!")]
    [InlineData("ServerConfig.conf#1=status:404", "获取服务器配置失败", "Get server config failed!")]
    public async Task A_failed_server_request_prompts_and_is_repeated_when_the_player_confirms(string faults, string prompt, string? error)
    {
        await ServeUpdate("serve", faults);
        Boot();
        RunUntilDialog();

        Assert.StartsWith(prompt, Page.PromptLine, StringComparison.Ordinal);
        // A null error marks the timeout case, which must prompt without logging any error.
        if (error != null) Assert.Contains(error, Lines(LogLevel.Error));
        else Assert.Empty(Lines(LogLevel.Error));
        Assert.Equal("网络连接失败，请检查网络后重试", Page.Transform.Find("UpgradePanel/Bg/PromptArea/Text")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Empty(Downloaded());

        ClickOK();
        // No frame runs between the click and this check, so OnClickOK itself has to hide the
        // dialog.
        Assert.False(Page.DialogShown);
        RunUntilComplete();
        AssertUpdated();
    }

    [Fact]
    public async Task A_file_still_wrong_after_the_last_pass_is_not_installed_and_the_player_is_asked_to_retry()
    {
        // The fault spoils the first two requests and MaxTryTimes allows two passes, so both
        // passes fail and only the request after the dialog succeeds: 2 + 1 = 3 downloads in
        // total.
        await ServeUpdate("serve", "b.nimbo3d#2=corrupt", ("MaxTryTimes", "2"));
        Boot();
        RunUntilDialog();

        Assert.StartsWith("网络连接失败，请检查网络后重试", Page.PromptLine, StringComparison.Ordinal);
        Assert.Equal("old b", File.ReadAllText(DataFile("lua/b.nimbo3d")));
        Assert.Equal("1.0.0.1", InstalledVersion);
        Assert.Equal(0, Count(UpdateComplete));
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.StartsWith("文件lua/b.nimbo3d下载失败，重试次数", StringComparison.Ordinal)));

        ClickOK();
        RunUntilComplete();
        Assert.Equal(3, Downloaded().Count(p => p == "lua/b.nimbo3d"));
        AssertUpdated();
    }

    [Theory]
    [InlineData("../../escape.txt")]
    [InlineData("/tmp/kestrel-rooted.txt")]
    [InlineData("lua/../../../escape.txt")]
    public async Task A_server_list_naming_a_path_outside_the_data_folder_is_refused_as_a_failed_list(string path)
    {
        Tree.Package("1.0.0.1", ("a.txt", "same"));
        Tree.Config(OriginFor("serve"));
        // The list also carries a valid change to a.txt, so the test can tell refusing the whole
        // list from skipping only the bad line.
        Tree.ServerList("1.0.0.2", [("a.txt", B("new"))], [UpdateTree.Line("a.txt", B("new")), UpdateTree.Line(path, B("evil"))]);
        await Serve("serve");
        Boot();
        RunUntilDialog();

        Assert.Contains(Lines(LogLevel.Error), l => l == $"filelist.txt: refused the path '{path}': it is rooted or leaves the data folder; the list is not used");
        Assert.StartsWith("获取更新列表失败", Page.PromptLine, StringComparison.Ordinal);
        Assert.Empty(Downloaded());
        Assert.Equal("same", File.ReadAllText(DataFile("a.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "persistent", "escape.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "escape.txt")));
        // Path.Combine drops the data folder when its second argument is rooted, so such a path
        // would land exactly here.
        Assert.False(File.Exists("/tmp/kestrel-rooted.txt"));
    }

    [Theory]
    [InlineData("file:///etc")]
    [InlineData("/etc")]
    [InlineData("http://")]
    public async Task A_hot_update_address_that_is_not_a_web_address_is_not_fetched(string url)
    {
        // The configuration itself still comes over http from the test server; only the address it
        // gives for the update is unusable. The last case has an accepted scheme but no host.
        await ServeUpdate("serve", null, ("HotUpdateUrl", url));
        Boot();
        RunUntilDialog();

        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("refused to fetch " + url, StringComparison.Ordinal)
            && l.EndsWith("only http and https addresses are fetched from servers", StringComparison.Ordinal));
        Assert.StartsWith("获取更新列表失败", Page.PromptLine, StringComparison.Ordinal);
        Assert.Empty(Downloaded());
        Assert.Equal("1.0.0.1", InstalledVersion);
    }

    [Fact]
    public async Task Malformed_configuration_records_and_settings_that_are_not_numbers_do_not_stop_the_update()
    {
        // The corrupt first answer forces a second pass, so the update succeeds only if the
        // fallback for MaxTryTimes really permits another try.
        await ServeUpdate("serve", "b.nimbo3d#1=corrupt");
        string conf = Path.Combine(Tree.WwwDir, "ServerConfig.conf");
        // Rewriting the file is possible because nothing reads it before Boot. TrimEnd removes the
        // line end so that the new records continue the last line; they include one with no comma,
        // one with too many and one with an empty key.
        File.WriteAllText(conf, File.ReadAllText(conf).TrimEnd() + "|garbage|A,1,2|,|MaxTryTimes,lots|MinDownLoadSpeed,fast|WaitServerTime,soon\r\n");
        Boot();
        RunUntilComplete();

        Assert.Contains("MaxTryTimes is not a whole number above 0: 'lots'; using 5", Lines(LogLevel.Warning));
        Assert.Contains("MinDownLoadSpeed is not a number: 'fast'; no floor is used", Lines(LogLevel.Warning));
        AssertUpdated();
    }
}
