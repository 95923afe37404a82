using System.Globalization;
using System.Text;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

/// <summary>
/// File lists, read by the check and written by the check and the packer: an optional "Version:" line, then one
/// "path|md5|size" line per file, joined by line feeds with no trailing empty line.
/// </summary>
public static class FileListText
{
    /// <summary>
    /// Fills <paramref name="entries"/> from the lines after the first. Lines without exactly three
    /// fields are not entries; entries with a size that is not a 32-bit number of bytes are skipped,
    /// each logged, and counted in <paramref name="malformed"/>. A path that is rooted or leaves the
    /// data folder fails the whole list: false, logged, and no entries.
    /// </summary>
    public static bool TryParse(string text, string source, out string version, List<ResFileInfo> entries, out int malformed)
    {
        string[] lines = (text ?? "").Split('\n');
        version = lines[0].TrimEnd('\r').Replace(AppConst.Version, "", StringComparison.Ordinal);
        return TryParseLines(lines, 1, source, entries, out malformed);
    }

    /// <summary>
    /// <see cref="TryParse"/> for a list that may or may not begin with a "Version:" line (the update manager's
    /// package lists have none), so that its first entry is not taken for a version.
    /// </summary>
    public static bool TryParseEntries(string text, string source, List<ResFileInfo> entries, out int malformed)
    {
        string[] lines = (text ?? "").Split('\n');
        return TryParseLines(lines, lines[0].StartsWith(AppConst.Version, StringComparison.Ordinal) ? 1 : 0, source, entries, out malformed);
    }

    static bool TryParseLines(string[] lines, int first, string source, List<ResFileInfo> entries, out int malformed)
    {
        entries.Clear();
        malformed = 0;
        for (int i = first; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            string[] fields = line.Split('|');
            if (fields.Length != 3) continue;
            if (!int.TryParse(fields[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) || size < 0)
            {
                Debug.LogWarning($"{source}: skipped the line '{line}': the size is not a whole number of bytes");
                malformed++;
                continue;
            }
            if (!IsSafePath(fields[0]))
            {
                Debug.LogError($"{source}: refused the path '{fields[0]}': it is rooted or leaves the data folder; the list is not used");
                entries.Clear();
                malformed = 0;
                return false;
            }
            entries.Add(new ResFileInfo(fields[0], fields[1].Trim(), size));
        }
        return true;
    }

    public static bool IsSafePath(string relativePath) => InsideFolder.Resolve(Util.DataPath, relativePath) != null;

    /// <summary>The text of a list: the "Version:" line when <paramref name="version"/> is given, then one line per entry.</summary>
    public static string Write(string? version, IEnumerable<ResFileInfo> entries)
    {
        var lines = new List<string>();
        if (version != null) lines.Add(AppConst.Version + version);
        lines.AddRange(entries.Select(e => e.Desc));
        return string.Join('\n', lines);
    }

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The order of the packed lists: script bundles first, then every other file by ordinal path. A script loader may
    /// skip a list's last line, so a script bundle must never stand there.
    /// </summary>
    public static IEnumerable<ResFileInfo> Ordered(IEnumerable<ResFileInfo> entries) =>
        entries.OrderBy(e => e.fileName.StartsWith("lua/lua", StringComparison.Ordinal) ? 0 : 1)
               .ThenBy(e => e.fileName, StringComparer.Ordinal);
}
