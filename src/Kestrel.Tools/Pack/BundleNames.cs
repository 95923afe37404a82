namespace Kestrel.Tools.Pack;

/// <summary>Bundle keys: lower-case relative paths ending in ".nimbo3d" (the suffix is added when missing).</summary>
public static class BundleNames
{
    public const string Suffix = ".nimbo3d";

    /// <summary>The key for a name as written; throws naming <paramref name="where"/> when it is not a lower-case relative path.</summary>
    public static string Check(string name, string where)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new PackException($"{where}: an empty bundle name");
        if (name != name.ToLowerInvariant()) throw new PackException($"{where} '{name}': bundle names must be lower-case");
        if (!IsRelativePath(name)) throw new PackException($"{where} '{name}': a bundle name must be a relative path of plain parts");
        return name.Contains(Suffix, StringComparison.Ordinal) ? name : name + Suffix;
    }

    /// <summary>"a/b.c" with no empty, "." or ".." parts, no back-slash and nothing a file list cannot hold.</summary>
    public static bool IsRelativePath(string path) =>
        path.Length > 0 && path.IndexOfAny(['\\', '|', '\r', '\n', '\0', ':']) < 0 && !path.StartsWith('/')
        && path.Split('/').All(p => p.Length > 0 && p != "." && p != "..");
}
