namespace Kestrel.Tools.Pack;

static class DataPaths
{
    /// <summary>The full path of a relative path inside a folder; null for a rooted path or one that escapes it.</summary>
    public static string? Inside(string folder, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(Path.Combine(root, relative)).TrimEnd(Path.DirectorySeparatorChar);
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Every file below a folder as (relative path with "/", full path), ordinal order; hidden files and folders (".x") are left out.</summary>
    public static List<(string Relative, string Full)> Files(string folder)
    {
        var result = new List<(string, string)>();
        var root = Path.GetFullPath(folder);
        foreach (var full in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System }))
        {
            var relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(p => p.StartsWith('.'))) continue;
            result.Add((relative, full));
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result;
    }
}
