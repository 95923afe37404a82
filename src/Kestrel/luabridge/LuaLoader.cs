using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Serves script source: from script bundles (bundle mode) or from search folders. "Launcher.lua" is read
/// from bundle "lua" as "Launcher.lua.bytes"; "ui/page/Shop" from bundle "lua_ui_page" as "Shop.lua.bytes".
/// </summary>
public class LuaLoader : Kestrel.Lua.ILuaScriptReader, IDisposable
{
    readonly Dictionary<string, AssetBundle> m_bundles = new(StringComparer.Ordinal);
    Kestrel.Lua.LuaFolderReader m_folders = new();

    public LuaLoader() : this(AppConst.LuaBundleMode) { }

    public LuaLoader(bool bundleMode) => beZip = bundleMode;

    /// <summary>True: scripts come from script bundles; false: from the search folders.</summary>
    public bool beZip { get; }

    public IReadOnlyCollection<string> BundleKeys => m_bundles.Keys;

    public IReadOnlyList<string> SearchFolders => m_folders.SearchFolders;

    static EngineLog? Log => EngineHost.Current?.Log;

    public void AddSearchPath(string fullPath) => m_folders.AddSearchPath(fullPath);

    /// <summary>Loads one script bundle below the data folder and registers it under its key.</summary>
    public void AddBundle(string bundlePath)
    {
        var file = InsideFolder.Resolve(Util.DataPathForResManager, bundlePath.ToLowerInvariant());
        if (file == null)
        {
            Log?.Error($"script bundle path refused (rooted or outside the data folder): {bundlePath}");
            return;
        }
        if (!File.Exists(file)) return;
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle == null) return;
        var key = BundleKey(bundlePath);
        if (m_bundles.Remove(key, out var earlier) && earlier != bundle) earlier.Unload(true);
        m_bundles[key] = bundle;
    }

    public static string BundleKey(string bundlePath) =>
        bundlePath.Replace("lua/", "", StringComparison.Ordinal).Replace(AppConst.ExtName, "", StringComparison.Ordinal).Replace("data/", "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>The script bundles named in a file list: every line that starts with "lua/lua", up to its first "|".</summary>
    public static List<string> ScriptBundlesIn(IEnumerable<string> listLines)
    {
        var found = new List<string>();
        foreach (var line in listLines)
        {
            if (!line.StartsWith("lua/lua", StringComparison.Ordinal)) continue;
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            found.Add(bar < 0 ? line.TrimEnd('\r') : line[..bar]);
        }
        return found;
    }

    /// <summary>Where a script lives in bundle mode: the bundle key and the asset name.</summary>
    public static (string Key, string Asset) Locate(string fileName)
    {
        var slash = fileName.LastIndexOf('/');
        string key, file;
        if (slash > 0)
        {
            key = "lua_" + fileName[..slash].ToLowerInvariant().Replace('/', '_');
            file = fileName[(slash + 1)..];
        }
        else
        {
            key = "lua";
            file = fileName;
        }
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        return (key, file + ".bytes");
    }

    public byte[]? ReadFile(string fileName)
    {
        if (beZip)
        {
            var (key, asset) = Locate(fileName);
            if (!m_bundles.TryGetValue(key, out var bundle)) return null;
            var text = bundle.LoadAsset<TextAsset>(asset);
            if (text == null) return null;
            var bytes = text.Bytes;
            AssetBundle.UnloadAsset(text);
            return bytes;
        }
        return m_folders.ReadFile(fileName);
    }

    public void Dispose()
    {
        foreach (var bundle in m_bundles.Values) bundle.Unload(true);
        m_bundles.Clear();
        m_folders = new();
    }
}
