/*
 * Gathers the constants, mutable settings and derived paths and addresses that the rest of the
 * host reads. The settings are plain static fields that get their first values from one method,
 * run by the static constructor and again by the test reset. Server configuration arrives as text
 * in ServerConfigStr and is parsed into serverConfigs, on demand at the first lookup or explicitly
 * after the text changes. Paths and addresses are computed anew at each read, so they follow the
 * current fields and preferences. Two properties also write to PlayerPrefs when read, to count
 * starts and to detect the first start of a day.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kestrel.Engine;

using Kestrel.Lua;

namespace Kestrel;

/// <summary>Fixed names and switches of the host, the start-up settings and the server configuration.</summary>
[LuaBind]
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ConfigBundleMode = true;
    public const int GameFrameRate = 40;
    public const int OutPX_W = 1280;
    public const int OutPX_H = 720;

    public const string GameName = "Vantor";
    public const string EngineName = "Kestrel";
    public const string AppPrefix = "Vantor_";
    public const string ExtName = ".nimbo3d";
    public const string BundleSuffix = ".nimbo3d";
    public const string AssetDir = "StreamingAssets";

    /// <summary>
    /// These begin with a slash because they are appended by plain concatenation, as in ResRoot.
    /// Path.Combine would take such a part as rooted and drop what stands before it.
    /// </summary>
    public const string EngineLuaDir = "/Lua";
    public const string LuagateLuaDir = "/Luagate/Lua";
    public const string GameClient = "/Client";
    public const string GameLuaDir = "/Client/Lua";
    public const string GameRes = "/Res";

    public const string StreamingVersionFileName = "StreamingVersion.txt";
    public const string StreamingVersionKey = "StreamingVersion";
    public const string DefaultSocketCommand = "EXPSocketCommand";
    public const string DefaultNetStateCommand = "EXPNetStateCommand";
    public const string LuaScriptsDir = "luascripts";
    public const string ConfigsDir = "configs";
    public const string LocalExtName = "_local";
    public const string PkgExtName = "_pkg";
    public const string LuaTempDir = "Lua/";
    public const string ConfigTempDir = "Config/";
    public const string Path_AudioClips = "AudioClips";

    public const string GAME_START_TIMES = "GAME_START_TIMES";
    public const string ONE_DAY_START_TIME = "ONE_DAY_START_TIME";
    public const string Language_CN = "CN";
    public const string PLATFORM_ANDROID = "Android";
    public const string PLATFORM_IOS = "iOS";
    public const string PLATFORM_Win = "Win";
    public const string BundleConfigFile = "BundleConfig.csv";
    public const string BundleListName = "BundleList.csv";
    public const string Version = "Version:";
    public const string LocalVersionKey = "LOCAL_VERSION_KEY";
    public const string ServerConfigPrefixx = "SERVER_CONFIG_";

    const string LanguageKey = "lang";
    const string WaitServerTimeKey = "WaitServerTime";
    const string DefaultUpdateUrl = "http://127.0.0.1:9527/";
    const string DefaultServerConfigUrl = "http://127.0.0.1:8080/ServerConfig.conf";

    // Start values are set in ApplyStartValues, so that tests can restore them.
    public static bool IsOpenConfigSever;
    public static bool isLiuhai;
    public static bool UpdateMode;
    public static bool LuaByteMode;
    public static bool LuaBundleMode;
    public static string ServerConfigStr;
    public static Dictionary<string, string>? serverConfigs;
    public static string UpdateUrl;
    /// <summary>
    /// UpdateManager appends this name both to the server address and to the local data path, so it
    /// has to be a relative name that is valid in both.
    /// </summary>
    public static string fileList;
    public static string FileListName;
    public static string configFiles;
    public static string luaFiles;
    public static string defaultFiles;
    public static string packageFilesPre;
    public static string thisTimeStamep;
    public static bool isOneDayTime;
    public static long waitServerTime;
    public static bool LoadResFromStreamingAssets;
    public static string StreamingVersionFile;
    public static string CurrentVersion;

    /// <summary>Address of the version server's configuration file; the command line may replace it.</summary>
    public static string ServerConfigURL { get; set; }

    /// <summary>
    /// Runs before the first access to a static field, property or method here. Reading a const
    /// does not trigger it, since its value is compiled into the reader.
    /// </summary>
    static AppConst() => ApplyStartValues();

    /// <summary>
    /// Lets the compiler accept the non-nullable members without initialisers. A new one has to be
    /// assigned in the method and named in this list as well.
    /// </summary>
    [MemberNotNull(nameof(ServerConfigStr), nameof(UpdateUrl), nameof(fileList), nameof(FileListName), nameof(configFiles),
        nameof(luaFiles), nameof(defaultFiles), nameof(packageFilesPre), nameof(thisTimeStamep), nameof(StreamingVersionFile),
        nameof(CurrentVersion), nameof(ServerConfigURL))]
    static void ApplyStartValues()
    {
        IsOpenConfigSever = false;
        isLiuhai = false;
        UpdateMode = false;
        LuaByteMode = false;
        LuaBundleMode = true;
        ServerConfigStr = "";
        // Null means "not parsed yet" and makes the next GetServerConfig parse the text.
        serverConfigs = null;
        // UpdateManager copies this into its own url field when it is constructed; a later change
        // does not reach an existing instance.
        UpdateUrl = DefaultUpdateUrl;
        fileList = "filelist.txt";
        FileListName = "filelist.txt";
        configFiles = "configsfiles.txt";
        luaFiles = "luascriptsfiles.txt";
        defaultFiles = "defaultfiles.txt";
        // The placeholder takes the package number. UpdateManager counts from 1 up to, but not
        // including, the stored preference: 3 gives file_1.txt and file_2.txt.
        packageFilesPre = "file_{0}.txt";
        thisTimeStamep = "";
        isOneDayTime = true;
        // Assigned to the field, not through WaitServerTime, whose setter would call into the
        // scripts during static construction.
        waitServerTime = 5000;
        LoadResFromStreamingAssets = false;
        StreamingVersionFile = "StreamingVersion.txt";
        CurrentVersion = "0.0.3";
        ServerConfigURL = DefaultServerConfigUrl;
    }

    /// <summary>
    /// Restores the fields only. PlayerPrefs entries stay, so the next StartStamp read counts
    /// another start.
    /// </summary>
    internal static void ResetForTests() => ApplyStartValues();

    public static string EngineRoot => Application.DataPath + "/" + EngineName;
    public static string GameRoot => Application.DataPath + "/" + GameName;
    public static string ResRoot => GameRoot + GameRes;

    public static string GamePath => Util.DataPath;

    public static string UserLanguage => PlayerPrefs.GetString(LanguageKey, Language_CN);

    public static string PlatformName => PLATFORM_ANDROID;

    public static string GameBaseVersion
    {
        get
        {
            string version = Application.Version;
            Debug.Log("获取游戏版本:" + version);
            return version;
        }
    }

    public static string HotUpdateUrl => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/", UpdateUrl, PlatformName, UserLanguage);

    /// <summary>
    /// The tick count makes the address differ between reads, so a cache keyed by address does not
    /// answer with an older list. Keep the string if the same address is needed twice.
    /// </summary>
    public static string HotUpdateFileList => string.Format(CultureInfo.InvariantCulture, "{0}{1}?{2}", HotUpdateUrl, fileList, DateTime.Now.Ticks);

    public static string UpgradeDetailFileName => string.Format(CultureInfo.InvariantCulture, "UpgradeDetail_{0}.txt", UserLanguage);

    public static long WaitServerTime
    {
        get => waitServerTime;
        set
        {
            // The scripts are called before the field is stored, so during the call the getter
            // still returns the old value.
            Util.CallMethod("_G", "KZ_18x", "重置了网络检测时间:" + value);
            waitServerTime = value;
        }
    }

    /// <summary>The stamp of this run; the first read counts the start.</summary>
    public static string StartStamp
    {
        get
        {
            if (string.IsNullOrEmpty(thisTimeStamep))
            {
                // The stamp carries the count before this start: on the very first one it ends in
                // 0 while 1 is stored. At int.MaxValue the count stays put, as adding one would
                // wrap to a negative number.
                int n = PlayerPrefs.GetInt(GAME_START_TIMES, 0);
                PlayerPrefs.SetInt(GAME_START_TIMES, n == int.MaxValue ? n : n + 1);
                thisTimeStamep = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", "DEBUG", DateTime.Now, n);
            }
            return thisTimeStamep;
        }
    }

    /// <summary>True when the previous start was on an earlier calendar day; every read records this start.</summary>
    public static bool isFirstStartTime
    {
        get
        {
            // Take the clock once, so that the comparison and the stored stamp agree. As the stamp
            // is overwritten below, a second read on the same day returns false; isOneDayTime
            // keeps the latest result.
            DateTime now = DateTime.Now;
            long nowStamp = DateTimeToUnixTimestamp(now);
            string stored = PlayerPrefs.GetString(ONE_DAY_START_TIME, "");
            bool first = true;
            if (stored.Length > 0 && long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out long last))
            {
                // A stored number beyond the range of DateTime throws here and counts as a first
                // start, like a missing or unreadable one; the write below then replaces it.
                try { first = GetTomorrowTime(now, last) < nowStamp; }
                catch (ArgumentOutOfRangeException) { first = true; }
            }
            isOneDayTime = first;
            PlayerPrefs.SetString(ONE_DAY_START_TIME, nowStamp.ToString(CultureInfo.InvariantCulture));
            return first;
        }
    }

    /// <summary>
    /// Only the Kind is taken from the argument and no time zone is converted. The stamps equal
    /// Unix time on a clock eight hours ahead of UTC; on others they compare only with stamps of
    /// the same clock.
    /// </summary>
    static DateTime Origin(DateTime clock) => new(1970, 1, 1, 8, 0, 0, clock.Kind);

    /// <summary>Whole seconds (halves to even) since 1970-01-01 08:00 on the argument's clock.</summary>
    public static long DateTimeToUnixTimestamp(DateTime dateTime)
    {
        // Decimal holds every tick count exactly, which double cannot, so ties are true ties: 1.5
        // s and 2.5 s both give 2.
        long ticks = (dateTime - Origin(dateTime)).Ticks;
        return (long)Math.Round((decimal)ticks / TimeSpan.TicksPerSecond, MidpointRounding.ToEven);
    }

    /// <summary>The midnight that ends the day of <paramref name="timestamp"/>, as a timestamp.</summary>
    public static long GetTomorrowTime(DateTime target, long timestamp)
    {
        // The day is added before the time is cut off. Stamp 0 is 08:00, so the result is 57600,
        // sixteen hours on; 57599 gives 57600 too, and 57600 gives 144000. The date in target
        // plays no part.
        DateTime midnight = Origin(target).AddSeconds(timestamp).AddDays(1).Date;
        return DateTimeToUnixTimestamp(midnight);
    }

    /// <summary>Replaces the table with the built-in defaults.</summary>
    public static void InitServerConfig()
    {
        // Fills the table only: WaitServerTime keeps its value, and GetServerConfig no longer
        // parses the text by itself.
        serverConfigs = new Dictionary<string, string>(StringComparer.Ordinal)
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
    }

    /// <summary>Parses <see cref="ServerConfigStr"/>: a header piece, then "key,value" records separated by "|".</summary>
    public static void ResetServerConfig()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] pieces = (ServerConfigStr ?? "").Split('|');
        // Starts at 1 to pass over the header. "head|A,1|B,2,3|A,4" yields only A = 4: B has three
        // fields and is dropped, and the later A wins.
        for (int i = 1; i < pieces.Length; i++)
        {
            string[] parts = pieces[i].Split(',');
            if (parts.Length == 2)
                table[parts[0]] = parts[1].Trim('\r');
        }
        // Set before WaitServerTime, whose setter calls the scripts: a GetServerConfig made from
        // there would find null and parse again.
        serverConfigs = table;

        // A missing or malformed entry leaves the current wait time unchanged.
        if (table.TryGetValue(WaitServerTimeKey, out string? wait))
        {
            if (long.TryParse(wait, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
                WaitServerTime = value;
            else
                Debug.LogWarning("WaitServerTime is not an integer: " + wait);
        }
    }

    /// <summary>The configured value, or "" when the key is not present.</summary>
    public static string GetServerConfig(string key)
    {
        // Parses once; after a later change of ServerConfigStr, ResetServerConfig has to be
        // called.
        if (serverConfigs == null) ResetServerConfig();
        // The null test comes first because a dictionary lookup throws on a null key.
        return key != null && serverConfigs!.TryGetValue(key, out string? value) ? value : "";
    }
}
