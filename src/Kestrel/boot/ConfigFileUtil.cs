using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Finds configuration files: in bundle mode inside one registered bundle per file (asset NAME.s),
/// otherwise through search patterns in which "?" stands for the file name.
/// </summary>
public class ConfigFileUtil : IDisposable
{
    const string Extension = ".s";

    static ConfigFileUtil? instance;

    public bool beZip;
    protected readonly List<string> searchPaths = new();
    protected readonly Dictionary<string, AssetBundle> zipMap = new(StringComparer.Ordinal);

    public static ConfigFileUtil Instance
    {
        get => instance ??= new ConfigFileUtil();
        protected set => instance = value;
    }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>False when the pattern is already listed.</summary>
    public bool AddSearchPath(string path, bool front = false)
    {
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path); else searchPaths.Add(path);
        return true;
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(path);

    public void AddSearchBundle(string name, AssetBundle bundle) => zipMap[name] = bundle;

    /// <summary>"" for an empty name, the name itself (with ".s") when it is absolute, else the first pattern's file that exists, or null.</summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        if (Path.IsPathRooted(fileName)) return fileName.EndsWith(Extension, StringComparison.Ordinal) ? fileName : fileName + Extension;
        if (fileName.EndsWith(Extension, StringComparison.Ordinal)) fileName = fileName[..^Extension.Length];
        foreach (var pattern in searchPaths)
        {
            var candidate = pattern.Replace("?", fileName, StringComparison.Ordinal);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The file's bytes, or null when its bundle, asset or file is missing.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        if (beZip)
        {
            if (!zipMap.TryGetValue(fileName, out var bundle)) return null;
            var asset = bundle.LoadAsset<TextAsset>(fileName + Extension);
            if (asset == null) return null;
            var bytes = asset.Bytes;
            AssetBundle.UnloadAsset(asset);
            return bytes;
        }
        var path = FindFile(fileName);
        return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : File.ReadAllBytes(path);
    }

    public virtual void Dispose()
    {
        searchPaths.Clear();
        foreach (var bundle in zipMap.Values) bundle.Unload(true);
        zipMap.Clear();
    }
}
