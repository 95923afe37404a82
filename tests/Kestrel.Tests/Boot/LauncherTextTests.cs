/*
 * Checks how ConfigManager finds the start-up text table, splits it and answers lookups by id. The
 * tests write a built-in table, a copy in the data folder, both or neither, then create a manager
 * and query it. An id without a text comes back unchanged, so getting the id back is how a test
 * sees that a row was not loaded. The last test reads the shipped table itself instead of a
 * written one.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Boot;

[Collection("engine")]
public sealed class LauncherTextTests : BootHost
{
    string BuiltIn => Path.Combine(PackageDir, "Resources", "StartUpLangID_CN.txt");
    /// <summary>
    /// The first test expects this exact string in the log, so the path is joined by plain
    /// concatenation.
    /// </summary>
    string InDataFolder => Util.DataPath + "StartUpLangID_CN.csv";

    void WriteBuiltIn(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BuiltIn)!);
        File.WriteAllText(BuiltIn, text);
    }

    void WriteDataFolder(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InDataFolder)!);
        File.WriteAllText(InDataFolder, text);
    }

    ConfigManager Make() => new GameObject("config").AddComponent<ConfigManager>();

    [Fact]
    public void The_built_in_table_answers_when_the_data_folder_has_none()
    {
        // The rows end in CRLF, yet the lookups below return the text without a carriage return.
        WriteBuiltIn("id|text\r\n10012|确定\r\n10014|更新提示\r\n");
        var config = Make();
        Assert.Equal("确定", config.GetStartUpLangID("10012"));
        Assert.Equal("更新提示", config.GetStartUpLangID("10014"));
        Assert.Equal("前往更新", config.GetStartUpLangID("前往更新"));
        // The order shows the data folder being tried before the built-in table, and three lookups
        // produce just one load.
        Assert.Equal(new[] { "尝试读取" + InDataFolder, "读取失败，读取本地文件", "StartUplanguage使用 | 分割", "读取完毕" }, Lines(LogLevel.Info));
    }

    [Fact]
    public void A_copy_in_the_data_folder_wins_and_splits_at_commas_without_a_bar_in_the_header()
    {
        WriteBuiltIn("id|text\n10012|内置\n");
        // Four cases in one table: the third column is ignored, the first of two rows for 10012
        // wins, a line without a separator is passed over, and the last row counts without a
        // newline.
        WriteDataFolder("id,text\n10012,下载的,extra\n10012,second\nbroken\n10016,重试");
        var config = Make();
        Assert.Equal("下载的", config.GetStartUpLangID("10012"));
        Assert.Equal("重试", config.GetStartUpLangID("10016"));
        Assert.Equal("broken", config.GetStartUpLangID("broken"));
        Assert.Contains("获取成功", Lines(LogLevel.Info));
        Assert.Contains("StartUplanguage使用 , 分割", Lines(LogLevel.Info));
    }

    [Fact]
    public void A_bar_in_the_header_splits_every_line_at_bars()
    {
        // The header alone picks the separator, so the comma inside the text survives.
        WriteDataFolder("id|text\n10001|请求,配置\n");
        Assert.Equal("请求,配置", Make().GetStartUpLangID("10001"));
    }

    [Fact]
    public void With_no_table_at_all_ids_come_back_unchanged_and_the_error_is_logged_once()
    {
        var config = Make();
        Assert.Equal("10012", config.GetStartUpLangID("10012"));
        Assert.Equal("10014", config.GetStartUpLangID("10014"));
        // Two lookups, one error: a failed load is not reported again.
        Assert.Equal(new[] { "错误，读取start up langID失败~" }, Lines(LogLevel.Error));
    }

    [Fact]
    public void A_header_alone_loads_nothing()
    {
        WriteBuiltIn("id|text");
        Assert.Equal("10012", Make().GetStartUpLangID("10012"));
        Assert.DoesNotContain("读取完毕", Lines(LogLevel.Info));
    }

    [Fact]
    public void Refreshing_after_a_language_change_replaces_known_ids_only()
    {
        WriteBuiltIn("id|text\n10012|确定\n");
        var config = Make();
        PlayerPrefs.SetString("lang", "EN");
        // Id 10016 exists only in this second table, so the refresh leaves it unknown and it comes
        // back as itself, while 10012 changes to OK.
        File.WriteAllText(Path.Combine(PackageDir, "Resources", "StartUpLangID_EN.txt"), "id|text\n10012|OK\n10016|Retry\n");
        config.RefreshLangId();
        Assert.Equal("OK", config.GetStartUpLangID("10012"));
        Assert.Equal("10016", config.GetStartUpLangID("10016"));
    }

    [Fact]
    public void The_shipped_table_names_every_launcher_id()
    {
        var shipped = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "package", "Resources", "StartUpLangID_CN.txt"));
        var ids = shipped.Skip(1).Select(l => l.Split('|')[0]).ToHashSet();
        foreach (var id in new[] { "10000", "10001", "10003", "10004", "10005", "10008", "10010", "10011", "10012", "10014", "10016", "10017",
                     "10018", "10019", "10020", "10021", "10022", "10023", "10024", "10026", "10027", "10028", "10029", "10030", "10032", "10041" })
            Assert.Contains(id, ids);
        // Exactly one bar per row: a second would split the text, and a blank line would give one
        // part and fail.
        Assert.All(shipped.Skip(1), l => Assert.Equal(2, l.Split('|').Length));
    }
}
