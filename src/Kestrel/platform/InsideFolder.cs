namespace Kestrel;

/// <summary>
/// Whether a path from a list, a request or a game file stays inside its folder. Paths come from servers and
/// authors, so only plain relative paths with "/" pass: a rooted one, a '\' (a separator elsewhere, a letter
/// here), a NUL, or one that climbs out is refused.
/// </summary>
public static class InsideFolder
{
    /// <summary>
    /// The full path of <paramref name="relative"/> below <paramref name="folder"/>, or null when it is refused.
    /// The folder itself counts only with <paramref name="orFolderItself"/> (a folder setting may name its own root;
    /// a file path never may).
    /// </summary>
    public static string? Resolve(string folder, string relative, bool orFolderItself = false)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\\', StringComparison.Ordinal) || relative.Contains('\0', StringComparison.Ordinal)) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (Contains(root, full)) return full;
        return orFolderItself && SameFolder(root, full) ? Path.TrimEndingDirectorySeparator(full) : null;
    }

    /// <summary>Whether the full path <paramref name="path"/> lies below the full path <paramref name="folder"/> (not the folder itself).</summary>
    public static bool Contains(string folder, string path)
    {
        var prefix = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.Length > prefix.Length && path.StartsWith(prefix, StringComparison.Ordinal);
    }

    static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);
}
