using System.Globalization;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

/// <summary>Reads file lists: a "Version:" line, then "path|md5|size" lines.</summary>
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
        entries.Clear();
        malformed = 0;
        string[] lines = (text ?? "").Split('\n');
        version = lines[0].TrimEnd('\r').Replace(AppConst.Version, "");
        for (int i = 1; i < lines.Length; i++)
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

    public static bool IsSafePath(string relativePath) => DataFolders.ResolveInside(Util.DataPath, relativePath) != null;
}
