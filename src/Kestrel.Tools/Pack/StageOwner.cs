using System.Globalization;

namespace Kestrel.Tools.Pack;

/// <summary>
/// The pack process that owns a staging folder, written into the folder's name: its process id and its start time
/// (the start time tells a reused process id apart). A folder whose owner is no longer running was left by a killed pack.
/// </summary>
static class StageOwner
{
    public const string Prefix = ".pack-";

    /// <summary>A new staging folder's name for this process.</summary>
    public static string NewName() => NameFor(Environment.ProcessId);

    /// <summary>A new staging folder's name for the running process <paramref name="pid"/>.</summary>
    internal static string NameFor(int pid) => $"{Prefix}{pid}-{StartTime(pid) ?? 0}-{Guid.NewGuid():N}";

    /// <summary>True only when the name is a staging folder's and its owner is surely gone.</summary>
    public static bool IsStale(string name)
    {
        var parts = name.StartsWith(Prefix, StringComparison.Ordinal) ? name[Prefix.Length..].Split('-') : [];
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long start)
            || start == 0)
            return false;
        // Without /proc nothing can be told of other processes; leave the folder.
        if (StartTime(Environment.ProcessId) == null) return false;
        return StartTime(pid) != start;
    }

    /// <summary>The process's start time in clock ticks after boot (field 22 of /proc/PID/stat); null when it is not running.</summary>
    static long? StartTime(int pid)
    {
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The command name (field 2) may hold spaces and parentheses; the fields after its closing one are plain.
        var fields = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 19 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) ? ticks : null;
    }
}
