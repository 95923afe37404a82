namespace Kestrel;

public static class DateTimeExtension
{
    /// <summary>Seconds since 1970-01-01 UTC, rounded to the nearest second (halves to even).</summary>
    public static int ToTimeStamp(this DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return Convert.ToInt32((utc - DateTime.UnixEpoch).TotalSeconds);
    }
}
