/*
 * Holds process-wide identity settings and helpers that scripts call. The static constructor fills
 * the settings through ApplyStartValues, which also reads the AES key. SetCountry then validates a
 * country code, keeps it in Country and PlayerPrefs, and returns an index that callers can use on
 * LanguageArr.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kestrel;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>The game's identity as the SDK reports it, the country-to-language table and small helpers for the scripts.</summary>
[LuaBind]
public static partial class GameDefine
{
    const string CountryKey = "country";

    /// <summary>
    /// Paired by index with languagArr, so both must change together: "HK" is at 3, and
    /// languagArr[3] is "TW".
    /// </summary>
    static readonly string[] countryArr = { "US", "GB", "JP", "HK", "MO" };
    static readonly string[] languagArr = { "EN", "EN", "JP", "TW", "TW" };

    public static int GameID;
    public static int ChannelID;
    public static int SubChannelID;
    public static float Version;
    public static GameObject? GlobalGame;
    public static string JavaServerAddress;
    public static string Country;
    public static int GoogleChannelID;

    static GameDefine() => ApplyStartValues();

    [MemberNotNull(nameof(JavaServerAddress), nameof(Country), nameof(keySecret))]
    static void ApplyStartValues()
    {
        GameID = 901;
        ChannelID = 2500;
        SubChannelID = 0;
        Version = 1.0f;
        GlobalGame = null;
        JavaServerAddress = "https://sdk.quorvagames.example/";
        Country = "";
        GoogleChannelID = 9400;
        keySecret = AesKeySetting.Read();
    }

    /// <summary>
    /// Restores the static fields and reads the key again, but leaves the country saved in
    /// PlayerPrefs.
    /// </summary>
    internal static void ResetForTests() => ApplyStartValues();

    public static string[] LanguageArr => languagArr;

    public static bool IsGoogle => ChannelID == GoogleChannelID;

    /// <summary>The table index of the country (0 when it is not listed); the first country, or any with isChange, is stored.</summary>
    public static int SetCountry(string countryCode, bool isChange)
    {
        int i = Array.IndexOf(countryArr, countryCode);
        // An unlisted code gives the same 0 as "US" but stores nothing.
        if (i < 0) return 0;
        // The returned index follows the argument, not the stored country: with "US" stored,
        // SetCountry("HK", false) returns 3 and Country stays "US".
        if (string.IsNullOrEmpty(Country) || isChange)
        {
            Country = countryCode;
            PlayerPrefs.SetString(CountryKey, countryCode);
        }
        return i;
    }

    public static string GetDeviceModel() => SystemInfo.DeviceModel;

    public static string GetUniqueIdentifier() => SystemInfo.DeviceUniqueIdentifier;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, halves to even.</summary>
    public static long GetTimeStamp()
    {
        long ticks = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks;
        // Decimal division keeps the tick fraction exact, so ties are real ties: 2.5 s gives 2 and
        // 3.5 s gives 4.
        return (long)Math.Round((decimal)ticks / TimeSpan.TicksPerSecond, MidpointRounding.ToEven);
    }

    public static string GetUniqueIdentifierTime() => GetUniqueIdentifier() + "_" + GetTimeStamp().ToString(CultureInfo.InvariantCulture);

    public static byte[] GetByteByStr(string str) => System.Text.Encoding.Default.GetBytes(str);

    public static void OpenURL(string url) => Application.OpenURL(url);
}
