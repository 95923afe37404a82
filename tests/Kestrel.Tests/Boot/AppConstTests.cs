/*
 * Checks the static boot settings in AppConst: the server configuration text and the table parsed
 * from it, the start values, the download addresses and folders, the start stamp and the
 * calendar-day arithmetic. Configuration tests store a text in ServerConfigStr, call
 * ResetServerConfig to parse it, and read the result through serverConfigs or GetServerConfig.
 * Since the settings and the script bridge are static, both classes join the "engine" collection,
 * whose tests xunit does not run in parallel with one another, and BootHost resets that state
 * before and after each test. Several getters write as they are read, so the number and order of
 * reads matter.
 */
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Tests.Boot;

[Collection("engine")]
public class ServerConfigTests : BootHost
{
    /// <summary>
    /// Filled by the bridge installed in the constructor. xunit creates a new instance for each
    /// test, so calls recorded by one test are not seen by the next.
    /// </summary>
    readonly List<(string Path, object?[] Args)> m_luaCalls = new();

    public ServerConfigTests()
    {
        // Has to run after the BootHost constructor, which sets the bridge to null; the base
        // constructor does run first, and its Dispose clears the bridge again.
        Util.LuaBridge = (path, args) => { m_luaCalls.Add((path, args)); return null; };
    }

    /// <summary>
    /// The text is cut at '|' and the first piece is dropped as a header, so "A,1" alone yields
    /// nothing. A later piece counts only with exactly two comma-separated fields: in
    /// "x|A,1|B,2,3|C" B has three and C has one, which leaves A=1. Carriage returns vanish
    /// wherever they stand, spaces are kept, the last of two equal keys wins, and "," gives an
    /// empty key with an empty value.
    /// </summary>
    [Theory]
    [InlineData("x|A,1|B,2,3|C", "A=1")]
    [InlineData("A,1", "")]
    [InlineData("", "")]
    [InlineData("v|A,1\r|B,2", "A=1;B=2")]
    [InlineData("v|A,\r1\r\r", "A=1")]
    [InlineData("v|A,1|A,2", "A=2")]
    [InlineData("v|A,", "A=")]
    [InlineData("v| A , 1 ", " A = 1 ")]
    [InlineData("v||,|A", "=")]
    public void ParsesRecordsAfterTheHeaderPiece(string text, string expected)
    {
        AppConst.ServerConfigStr = text;
        AppConst.ResetServerConfig();

        var table = AppConst.serverConfigs!;
        // Sorted ordinally so that the expected text does not depend on the order in which the
        // table enumerates.
        Assert.Equal(expected, string.Join(";", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>
    /// A key missing from the server text reads as empty and does not fall back to its default:
    /// LowestVersion is gone after the reset. The earlier table object is left as it was, so code
    /// still holding it keeps seeing HotUpdate as "0".
    /// </summary>
    [Fact]
    public void ResetReplacesTheTableInsteadOfMerging()
    {
        AppConst.InitServerConfig();
        var defaults = AppConst.serverConfigs;
        AppConst.ServerConfigStr = "v|HotUpdate,1";
        AppConst.ResetServerConfig();

        Assert.NotSame(defaults, AppConst.serverConfigs);
        Assert.Equal("1", AppConst.GetServerConfig("HotUpdate"));
        Assert.Equal("", AppConst.GetServerConfig("LowestVersion"));
        Assert.Equal("0", defaults!["HotUpdate"]);
    }

    [Fact]
    public void WaitServerTimeFromTheServerGoesThroughTheProperty()
    {
        // The trailing '\r' is dropped before the number is parsed, so "10\r" becomes 10. The
        // table keeps the text while the parsed number goes through the property setter, which
        // accounts for the one script call.
        AppConst.ServerConfigStr = "v|WaitServerTime,10\r";
        AppConst.ResetServerConfig();

        Assert.Equal("10", AppConst.GetServerConfig("WaitServerTime"));
        Assert.Equal(10, AppConst.WaitServerTime);
        var call = Assert.Single(m_luaCalls);
        Assert.Equal("_G.KZ_18x", call.Path);
        Assert.Equal(new object?[] { "重置了网络检测时间:10" }, call.Args);
    }

    /// <summary>
    /// Covers text, an empty value, a fraction and a number too large for an integer. A bad value
    /// is skipped without ending the parse: HotUpdate, which comes after it, still arrives.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999")]
    public void NonIntegerWaitServerTimeKeepsThePreviousValue(string value)
    {
        AppConst.WaitServerTime = 777;
        // Assigning 777 has itself called the bridge, so the record is emptied to leave only calls
        // made by the reset.
        m_luaCalls.Clear();
        AppConst.ServerConfigStr = "v|WaitServerTime," + value + "|HotUpdate,1";

        AppConst.ResetServerConfig();

        Assert.Equal(777, AppConst.WaitServerTime);
        Assert.Empty(m_luaCalls);
        Assert.Equal("1", AppConst.GetServerConfig("HotUpdate"));
    }

    [Fact]
    public void WaitServerTimeSetterTellsTheScriptsAndStores()
    {
        // A negative number shows that the setter stores the value without clamping it.
        AppConst.WaitServerTime = -3;

        Assert.Equal(-3, AppConst.WaitServerTime);
        Assert.Equal(-3, AppConst.waitServerTime);
        Assert.Equal(("_G.KZ_18x", "重置了网络检测时间:-3"), (m_luaCalls[0].Path, (string?)m_luaCalls[0].Args[0]));
    }

    [Fact]
    public void WaitServerTimeSetterWorksWithoutALuaHost()
    {
        // Removes the bridge the constructor installed, so the setter has to store the value with
        // nobody to tell.
        Util.LuaBridge = null;
        AppConst.WaitServerTime = 42;
        Assert.Equal(42, AppConst.WaitServerTime);
    }

    [Fact]
    public void GetServerConfigBeforeAnyConfigGivesEmptyAndLeavesAnEmptyTable()
    {
        Assert.Null(AppConst.serverConfigs);

        // The lookup itself builds the table. ServerConfigStr is still empty here, so the table
        // goes from null to empty.
        Assert.Equal("", AppConst.GetServerConfig("LowestVersion"));

        Assert.NotNull(AppConst.serverConfigs);
        Assert.Empty(AppConst.serverConfigs!);
    }

    [Fact]
    public void GetServerConfigParsesTheStoredTextOnFirstUse()
    {
        AppConst.ServerConfigStr = "v|LogType,2";
        Assert.Equal("2", AppConst.GetServerConfig("LogType"));
        // The text is parsed only while there is no table, so a later change stays unseen until
        // ResetServerConfig is called.
        AppConst.ServerConfigStr = "v|LogType,4";
        Assert.Equal("2", AppConst.GetServerConfig("LogType"));
    }

    [Fact]
    public void InitServerConfigHoldsExactlyTheBuiltInDefaults()
    {
        AppConst.InitServerConfig();

        var expected = new Dictionary<string, string>
        {
            ["LowestVersion"] = "1.0.0.0",
            ["VersionDownloadURL"] = "https://",
            ["ShowVersionDownloadTips"] = "敬请期待！",
            ["WaitServerTime"] = "10000",
            ["HotUpdateUrl"] = "http://",
            ["HotUpdate"] = "0",
            ["LogType"] = "3",
            ["ServerType"] = "1",
            ["LoadFromStreamingAssets"] = "false",
            ["OverwriteAssets"] = "Yes",
            ["MinDownLoadSpeed"] = "0",
            ["MaxTryTimes"] = "99",
            ["OKBtnText"] = "前往更新",
        };
        // Whole pairs are compared in key order, so a missing, an extra or a changed default fails
        // alike.
        Assert.Equal(expected.OrderBy(p => p.Key), AppConst.serverConfigs!.OrderBy(p => p.Key));
        Assert.Equal("", AppConst.GetServerConfig("ShowUpdateDebugInfo"));
        // The defaults go straight into the table: it says "10000" while the property keeps 5000,
        // and the scripts are not told.
        Assert.Equal(5000, AppConst.WaitServerTime);
        Assert.Empty(m_luaCalls);
    }

    [Fact]
    public void MissingOrNullKeyGivesEmptyText()
    {
        AppConst.InitServerConfig();
        Assert.Equal("", AppConst.GetServerConfig("NoSuchKey"));
        Assert.Equal("", AppConst.GetServerConfig(null!));
    }
}

[Collection("engine")]
public class AppConstTests : BootHost
{
    /// <summary>
    /// The values are read after BootHost has reset the settings and started a host, so starting a
    /// host must leave them alone too.
    /// </summary>
    [Fact]
    public void SettingsStartWithTheirStartValues()
    {
        Assert.False(AppConst.IsOpenConfigSever);
        Assert.False(AppConst.UpdateMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.False(AppConst.LoadResFromStreamingAssets);
        Assert.Equal("", AppConst.ServerConfigStr);
        Assert.Null(AppConst.serverConfigs);
        Assert.Equal("filelist.txt", AppConst.fileList);
        Assert.Equal("file_{0}.txt", AppConst.packageFilesPre);
        Assert.Equal(5000, AppConst.WaitServerTime);
        Assert.True(AppConst.isOneDayTime);
        Assert.Equal("", AppConst.thisTimeStamep);
        Assert.Equal("0.0.3", AppConst.CurrentVersion);
    }

    [Fact]
    public void ResetForTestsRestoresChangedSettings()
    {
        AppConst.LuaBundleMode = false;
        AppConst.UpdateUrl = "x";
        AppConst.ServerConfigURL = "http://elsewhere/ServerConfig.conf";
        AppConst.waitServerTime = 1;
        AppConst.thisTimeStamep = "s";
        AppConst.InitServerConfig();

        AppConst.ResetForTests();

        Assert.True(AppConst.LuaBundleMode);
        Assert.Equal("", AppConst.thisTimeStamep);
        Assert.Equal(5000, AppConst.waitServerTime);
        Assert.Null(AppConst.serverConfigs);
        // Only the scheme, port and path are fixed; the host part may be any text without a slash.
        // Neither value assigned above matches its pattern, so a match proves the restore.
        Assert.Matches(@"^http://[^/]+:9527/$", AppConst.UpdateUrl);
        Assert.Matches(@"^http://[^/]+:8080/ServerConfig\.conf$", AppConst.ServerConfigURL);
    }

    [Fact]
    public void BuiltInUrlsAreValidHttpAddresses()
    {
        Assert.True(Uri.TryCreate(AppConst.UpdateUrl, UriKind.Absolute, out var update));
        Assert.Equal((Uri.UriSchemeHttp, 9527, "/"), (update!.Scheme, update.Port, update.AbsolutePath));
        Assert.True(Uri.TryCreate(AppConst.ServerConfigURL, UriKind.Absolute, out var config));
        Assert.Equal((Uri.UriSchemeHttp, 8080, "/ServerConfig.conf"), (config!.Scheme, config.Port, config.AbsolutePath));
    }

    /// <summary>
    /// The address is UpdateUrl, then "/Android/", the language and "/". "u/" already ends in a
    /// slash, hence the double one in "u//Android/CN/".
    /// </summary>
    [Theory]
    [InlineData(null, "u//Android/CN/", "UpgradeDetail_CN.txt")]
    [InlineData("EN", "u//Android/EN/", "UpgradeDetail_EN.txt")]
    public void HotUpdateAddressesFollowTheStoredLanguage(string? lang, string url, string upgradeDetail)
    {
        // The null row leaves the preference unset, which is how the "CN" fallback is reached.
        if (lang != null) PlayerPrefs.SetString("lang", lang);
        AppConst.UpdateUrl = "u/";

        Assert.Equal(lang ?? "CN", AppConst.UserLanguage);
        Assert.Equal(url, AppConst.HotUpdateUrl);
        Assert.Equal(upgradeDetail, AppConst.UpgradeDetailFileName);
    }

    [Fact]
    public void HotUpdateFileListCarriesTheCurrentTicks()
    {
        AppConst.UpdateUrl = "http://h/";
        AppConst.fileList = "list.txt";
        // The query is the local tick count at the moment of reading, so it can only be bracketed
        // by clock readings taken before and after.
        long before = DateTime.Now.Ticks;
        string url = AppConst.HotUpdateFileList;
        long after = DateTime.Now.Ticks;

        const string prefix = "http://h//Android/CN/list.txt?";
        Assert.StartsWith(prefix, url, StringComparison.Ordinal);
        long ticks = long.Parse(url[prefix.Length..], CultureInfo.InvariantCulture);
        Assert.InRange(ticks, before, after);
    }

    [Fact]
    public void RootsAreBelowTheApplicationDataFolder()
    {
        Assert.Equal(DataDir + "/Kestrel", AppConst.EngineRoot);
        Assert.Equal(DataDir + "/Vantor", AppConst.GameRoot);
        Assert.Equal(DataDir + "/Vantor/Res", AppConst.ResRoot);
        Assert.Equal(Util.DataPath, AppConst.GamePath);
        // BootHost starts the host as LinuxPlayer, so this name does not follow the running
        // platform.
        Assert.Equal("Android", AppConst.PlatformName);
    }

    [Fact]
    public void GameBaseVersionLogsEveryRead()
    {
        // Restarted with a version other than BootHost's default "1.0.0", so the result must come
        // from the host.
        Restart(version: "2.3.4");

        Assert.Equal("2.3.4", AppConst.GameBaseVersion);
        Assert.Equal("2.3.4", AppConst.GameBaseVersion);

        Assert.Equal(2, Lines(LogLevel.Info).Count(l => l == "获取游戏版本:2.3.4"));
    }

    /// <summary>
    /// The stamp ends in the count stored before this start, 4, and the first read then stores 5.
    /// Later reads return the same string and do not count again. ResetForTests drops the kept
    /// stamp but not the preference, so the next read ends in 5 and stores 6.
    /// </summary>
    [Fact]
    public void StartStampCountsOneStartPerRun()
    {
        PlayerPrefs.SetInt(AppConst.GAME_START_TIMES, 4);

        string first = AppConst.StartStamp;
        string second = AppConst.StartStamp;

        Assert.Same(first, second);
        Assert.Equal(5, PlayerPrefs.GetInt(AppConst.GAME_START_TIMES));
        Assert.StartsWith("DEBUG_", first, StringComparison.Ordinal);
        Assert.EndsWith("_4", first, StringComparison.Ordinal);

        AppConst.ResetForTests();
        Assert.EndsWith("_5", AppConst.StartStamp, StringComparison.Ordinal);
        Assert.Equal(6, PlayerPrefs.GetInt(AppConst.GAME_START_TIMES));
    }

    [Fact]
    public void StartStampOfAFreshInstallStartsAtZero()
    {
        Assert.EndsWith("_0", AppConst.StartStamp, StringComparison.Ordinal);
        Assert.Equal(1, PlayerPrefs.GetInt(AppConst.GAME_START_TIMES));
    }

    /// <summary>
    /// Zero is 08:00 on 1 January 1970, so midnight of that day is 8 * 3600 = 28800 seconds
    /// earlier. Fractions round to the nearest second and halves to the even one: 0.5 gives 0, 1.5
    /// gives 2 and 1.499 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 8, 0, 0, 0, 0)]
    [InlineData(1970, 1, 2, 8, 0, 0, 0, 86400)]
    [InlineData(1970, 1, 1, 0, 0, 0, 0, -28800)]
    [InlineData(1970, 1, 1, 8, 0, 0, 500, 0)]
    [InlineData(1970, 1, 1, 8, 0, 1, 500, 2)]
    [InlineData(1970, 1, 1, 8, 0, 1, 499, 1)]
    [InlineData(2024, 3, 1, 8, 0, 0, 0, 1709251200)]
    public void TimestampsCountFromEightOClockOnNewYearsDay1970(int y, int mo, int d, int h, int mi, int s, int ms, long expected)
    {
        Assert.Equal(expected, AppConst.DateTimeToUnixTimestamp(new DateTime(y, mo, d, h, mi, s, ms)));
        // The same clock reading marked as UTC gives the same number: the kind is ignored and no
        // zone conversion takes place.
        Assert.Equal(expected, AppConst.DateTimeToUnixTimestamp(new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Stamp 0 is 08:00, so its day ends 16 hours later, at 57600. That second already belongs to
    /// the next day and yields 57600 + 86400. Likewise -28800 is the first second of 1 January,
    /// while -28801 is the last of 31 December and ends at -28800.
    /// </summary>
    [Theory]
    [InlineData(0, 57600)]
    [InlineData(57599, 57600)]
    [InlineData(57600, 57600 + 86400)]
    [InlineData(-1, 57600)]
    [InlineData(-28800, 57600)]
    [InlineData(-28801, 57600 - 86400)]
    public void TomorrowIsTheMidnightThatEndsTheStampsDay(long timestamp, long expected)
    {
        // The expected numbers are fixed although the first argument is the current time, so the
        // result must depend on the stamp alone.
        Assert.Equal(expected, AppConst.GetTomorrowTime(DateTime.Now, timestamp));
    }

    public static TheoryData<string, bool> StoredStartTimes()
    {
        // The limit between the two outcomes: one second earlier is yesterday and counts as a
        // first start, midnight itself is already today. The seventeen-digit row does fit a long,
        // but lies far beyond the dates DateTime can hold.
        long todayMidnight = AppConst.DateTimeToUnixTimestamp(DateTime.Today);
        return new TheoryData<string, bool>
        {
            { "", true },
            { "not a number", true },
            { "99999999999999999", true },
            { (todayMidnight - 1).ToString(CultureInfo.InvariantCulture), true },
            { (todayMidnight - 3 * 86400).ToString(CultureInfo.InvariantCulture), true },
            { todayMidnight.ToString(CultureInfo.InvariantCulture), false },
            { AppConst.DateTimeToUnixTimestamp(DateTime.Now).ToString(CultureInfo.InvariantCulture), false },
        };
    }

    [Theory]
    [MemberData(nameof(StoredStartTimes))]
    public void FirstStartOfTheDayComparesCalendarDays(string stored, bool expected)
    {
        if (stored.Length > 0) PlayerPrefs.SetString(AppConst.ONE_DAY_START_TIME, stored);
        // Set to the opposite of the expected result, so the later check proves that reading
        // isFirstStartTime writes it.
        AppConst.isOneDayTime = !expected;

        long before = AppConst.DateTimeToUnixTimestamp(DateTime.Now);
        bool first = AppConst.isFirstStartTime;
        long after = AppConst.DateTimeToUnixTimestamp(DateTime.Now);

        Assert.Equal(expected, first);
        Assert.Equal(expected, AppConst.isOneDayTime);
        // The getter also replaces the stored time with the current one, whatever was there
        // before, even unreadable text.
        long recorded = long.Parse(PlayerPrefs.GetString(AppConst.ONE_DAY_START_TIME), CultureInfo.InvariantCulture);
        Assert.InRange(recorded, before, after);
    }

    /// <summary>
    /// The first read records the current time, and the second then finds a start from today. Code
    /// needing the answer twice has to keep it.
    /// </summary>
    [Fact]
    public void SecondReadOnTheSameDayIsNotTheFirst()
    {
        Assert.True(AppConst.isFirstStartTime);
        Assert.False(AppConst.isFirstStartTime);
    }
}
