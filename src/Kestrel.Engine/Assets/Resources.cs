namespace Kestrel.Engine;

/// <summary>Resources built into the application: files under the package's Resources folder, found by name without extension.</summary>
public static class Resources
{
    public const string Folder = "Resources";

    static readonly string[] s_textExtensions = { ".txt", ".bytes", ".json", ".csv", ".s" };

    /// <summary>The text of a built-in resource ("AudioClips/click" style names allowed); null when there is none.</summary>
    public static string? LoadText(string name)
    {
        var path = Find(name, s_textExtensions);
        return path == null ? null : File.ReadAllText(path);
    }

    /// <summary>The file behind a built-in resource name with one of the extensions, or null. Names cannot leave the folder.</summary>
    public static string? Find(string name, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains("..")) return null;
        var root = Path.Combine(EngineHost.Require().Options.PackagePath, Folder);
        foreach (var ext in extensions)
        {
            var path = Path.Combine(root, name + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
