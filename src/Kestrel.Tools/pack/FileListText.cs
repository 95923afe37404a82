using System.Text;

namespace Kestrel.Tools.Pack;

/// <summary>One packaged file as file lists name it: relative path, MD5 (32 lower-case hex digits), size.</summary>
public readonly record struct PackedFile(string Path, string Md5, int Size)
{
    public string Line => $"{Path}|{Md5}|{Size}";
}

/// <summary>File-list texts: lines "path|md5|size" joined by line feeds, with no trailing empty line.</summary>
public static class FileListText
{
    public static string Write(string? version, IEnumerable<PackedFile> files)
    {
        var lines = new List<string>();
        if (version != null) lines.Add("Version:" + version);
        lines.AddRange(files.Select(f => f.Line));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// The order of the lists: script bundles first, then every other file by ordinal path. The script loader skips a
    /// list's last line, so a script bundle must never stand there.
    /// </summary>
    public static IEnumerable<PackedFile> Ordered(IEnumerable<PackedFile> files) =>
        files.OrderBy(f => f.Path.StartsWith("lua/lua", StringComparison.Ordinal) ? 0 : 1)
             .ThenBy(f => f.Path, StringComparer.Ordinal);

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
