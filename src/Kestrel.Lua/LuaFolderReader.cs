namespace Kestrel.Lua;

/// <summary>Reads scripts from search folders, in the order they were added (".lua" appended when missing).</summary>
public class LuaFolderReader : ILuaScriptReader
{
    readonly List<string> _folders = [];

    public IReadOnlyList<string> SearchFolders => _folders;

    /// <summary>Adds a search folder; it must be an absolute path.</summary>
    public void AddSearchPath(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Path.IsPathFullyQualified(folder))
            throw new ArgumentException(folder + " is not a full path");
        if (!_folders.Contains(folder)) _folders.Add(folder);
    }

    public virtual byte[]? ReadFile(string name)
    {
        var file = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
        foreach (var folder in _folders)
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }
}
