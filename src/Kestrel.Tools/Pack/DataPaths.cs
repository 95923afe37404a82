namespace Kestrel.Tools.Pack;

static class DataPaths
{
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
