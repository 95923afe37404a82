/*
 * Checks the text side of updating: parsing a file list into a version and entries, turning a
 * version text into a comparable number, and the command that reacts to update messages. Parsing
 * reports problems in two ways, by skipping a line or by refusing the whole list, and the tests
 * check the log along with the results. The facade and ResourcesChecker keep static state, so the
 * command test resets them.
 */
using KZTools;
using Kestrel.Engine;

namespace Kestrel.Tests.Boot;

[Collection("engine")]
public sealed class FileListTextTests : BootHost
{
    const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The first line is the version, less any "Version:" prefix, so an HTML error page parses
    /// successfully with no entries. Lines without exactly three fields are dropped silently. Three
    /// fields with a bad size count as malformed and are logged: "big", -4 and 3000000000, which
    /// exceeds an int, make 3, while 0 is valid.
    /// </summary>
    [Theory]
    [InlineData("Version:1.0.0.2\na.txt|" + Md5 + "|3", "1.0.0.2", "a.txt|" + Md5 + "|3", 0)]
    [InlineData("Version:1.0.0.2\r\na.txt|" + Md5 + "|3\r\n\r\nb/c.bin|" + Md5 + "|10 \r\n", "1.0.0.2", "a.txt|" + Md5 + "|3,b/c.bin|" + Md5 + "|10", 0)]
    [InlineData("Version:1\na.txt|" + Md5 + "\nb.txt|" + Md5 + "|1|x\nc.txt|" + Md5 + "|7", "1", "c.txt|" + Md5 + "|7", 0)]
    [InlineData("Version:1\na.txt|" + Md5 + "|big\nb.txt|" + Md5 + "|-4\nc.txt|" + Md5 + "|3000000000\nd.txt|" + Md5 + "|0", "1", "d.txt|" + Md5 + "|0", 3)]
    [InlineData("", "", "", 0)]
    [InlineData("<!DOCTYPE html><html><body>502 Bad Gateway</body></html>", "<!DOCTYPE html><html><body>502 Bad Gateway</body></html>", "", 0)]
    public void Entry_lines_need_three_fields_and_a_size_in_bytes(string text, string version, string entries, int malformed)
    {
        var list = new List<ResFileInfo>();
        Assert.True(FileListText.TryParse(text, "list", out var got, list, out int skipped));
        Assert.Equal(version, got);
        Assert.Equal(entries, string.Join(",", list.Select(e => e.Desc)));
        Assert.Equal(malformed, skipped);
        Assert.Equal(malformed, Lines(LogLevel.Warning).Count(l => l.StartsWith("list: skipped the line ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// One bad path empties the list, including ok.txt, which came before it. Backslashes count as
    /// separators, so the last row climbs out as well.
    /// </summary>
    [Theory]
    [InlineData("../a.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("a\\..\\..\\b")]
    public void A_path_outside_the_data_folder_fails_the_whole_list(string path)
    {
        var list = new List<ResFileInfo>();
        Assert.False(FileListText.TryParse($"Version:1\nok.txt|{Md5}|1\n{path}|{Md5}|1", "list", out _, list, out _));
        Assert.Empty(list);
        Assert.Contains($"list: refused the path '{path}': it is rooted or leaves the data folder; the list is not used", Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("1.0.0.1", 1000001, false)]
    [InlineData("Version:2.3.4.5", 2300405, false)]
    [InlineData("1.10.0.0", 2000000, false)]
    [InlineData("", 0, false)]
    [InlineData("1.0.0", 0, true)]
    [InlineData("1.0.0.0.1", 0, true)]
    [InlineData("1.x.0.0", 0, true)]
    [InlineData("1.-1.0.0", 0, true)]
    [InlineData("9999.0.0.0", 0, true)]
    public void Version_numbers_weigh_four_parts_and_anything_else_counts_zero(string text, int number, bool logged)
    {
        Assert.Equal(number, ResourcesChecker.GetVersion(text));
        Assert.Equal(logged, Lines(LogLevel.Error).Contains("版本号获取出错啦: " + text));
    }

    [Fact]
    public void The_update_message_command_sets_consent_logs_errors_and_ends_the_phase_once()
    {
        AppFacade.ResetForTests();
        ResourcesChecker.ResetForTests();
        var facade = AppFacade.Instance;
        facade.RegisterCommand<UpdateMessageCommand>(NotiConst.UPDATE_MESSAGE);
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.choice));
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.choice));
        Assert.True(ResourcesChecker.agreeDownLoad);

        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.error, ""));
        Assert.Equal(new[] { "" }, Lines(LogLevel.Error));

        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.complete));
        // The first complete message unregistered the command, so this one finds no receiver and
        // the log keeps a single line.
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.complete));
        Assert.False(facade.HasCommand(NotiConst.UPDATE_MESSAGE));
        Assert.Single(Lines(LogLevel.Info), "UpdateMessage: the update phase is complete");
        AppFacade.ResetForTests();
    }
}
