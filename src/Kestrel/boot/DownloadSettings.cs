using System.Globalization;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

/// <summary>How many requests of a pass run at once, and how long each file may take.</summary>
sealed record DownloadLimits(int Concurrency, double FloorRate)
{
    /// <summary>What each file gets beyond its size at the floor rate: connecting, the server's first byte, a stall.</summary>
    public static readonly TimeSpan LatencyAllowance = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The time a file of <paramref name="size"/> bytes may take. The files in flight share the link, so the
    /// floor holds for all of them together.
    /// </summary>
    public TimeSpan Deadline(long size) => LatencyAllowance + TimeSpan.FromSeconds(Math.Max(0, size) * (double)Concurrency / FloorRate);
}

/// <summary>The download's settings from the server configuration, each with the value used when its key is absent.</summary>
static class DownloadSettings
{
    public const int DefaultPassLimit = 5;

    /// <summary>Enough to hide a server's round trip, few enough for any server.</summary>
    public const int DefaultConcurrency = 4;

    /// <summary>Bytes per second a download must keep up when "MinDownLoadSpeed" names no floor of its own.</summary>
    public const double DefaultFloorRate = 4096;

    public static int PassLimit() => PositiveInt("MaxTryTimes", DefaultPassLimit);

    public static DownloadLimits Limits(double? minSpeed) =>
        new(PositiveInt("MaxDownloadConcurrency", DefaultConcurrency), minSpeed is > 0 and var rate ? rate : DefaultFloorRate);

    /// <summary>"MinDownLoadSpeed" in bytes per second; null when it is absent or not a number (logged).</summary>
    public static double? MinSpeed()
    {
        string text = AppConst.GetServerConfig("MinDownLoadSpeed");
        if (text.Length == 0) return null;
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)) return value;
        Debug.LogWarning($"MinDownLoadSpeed is not a number: '{text}'; no floor is used");
        return null;
    }

    static int PositiveInt(string key, int fallback)
    {
        string text = AppConst.GetServerConfig(key);
        if (text.Length == 0) return fallback;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0) return value;
        Debug.LogWarning($"{key} is not a whole number above 0: '{text}'; using {fallback}");
        return fallback;
    }
}
