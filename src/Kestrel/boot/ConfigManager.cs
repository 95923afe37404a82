using System.Globalization;
using Kestrel.Engine;

using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Answers the launcher texts: numeric ids looked up in the table of the player's language, from
/// the data folder when a copy arrived there, else from the built-in resources. After the update
/// phase it also registers the game's configuration bundles with its loader.
/// </summary>
[LuaBind]
public class ConfigManager : BaseManager, IDisposable
{
    ConfigLoader? loader;
    readonly Dictionary<string, string> m_startUpLangID = new(StringComparer.Ordinal);
    bool inited;

    public ConfigLoader? Loader => loader;

    /// <summary>Closes the loader's bundles; the manager's end does it.</summary>
    public void Dispose()
    {
        loader?.Dispose();
        loader = null;
        GC.SuppressFinalize(this);
    }

    protected override void OnDestroy() => Dispose();

    protected override void Awake()
    {
        loader = new ConfigLoader();
        InitStartUpLangID();
    }

    public void InitStart()
    {
        InitConfigPath();
        InitConfigBundle();
    }

    public void InitConfigPath() => loader?.AddSearchFullPath(Util.DataPath + "configfile");

    /// <summary>Loads every bundle that "configsfiles.txt" in the data folder lists (first field of each line).</summary>
    public void InitConfigBundle()
    {
        if (loader is not { beZip: true }) return;
        var list = Util.DataPath + AppConst.configFiles;
        if (!File.Exists(list)) return;
        foreach (var line in File.ReadAllLines(list)) loader.AddBundle(line.Split('|')[0]);
    }

    /// <summary>The text of an id in the current language, or the key itself (so literal texts pass through).</summary>
    public string GetStartUpLangID(string key)
    {
        if (m_startUpLangID.Count == 0) InitStartUpLangID();
        return m_startUpLangID.TryGetValue(key, out var text) ? text : key;
    }

    public void InitStartUpLangID()
    {
        if (inited) return;
        inited = true;
        LoadTable(replaceOnly: false);
    }

    /// <summary>Reloads after a language change; only ids already known take the new texts.</summary>
    public void RefreshLangId() => LoadTable(replaceOnly: true);

    static string TableName => "StartUpLangID_" + AppConst.UserLanguage;

    void LoadTable(bool replaceOnly)
    {
        var path = Util.DataPath + TableName + ".csv";
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "尝试读取{0}", path));
        string[]? lines;
        if (File.Exists(path))
        {
            Debug.Log("获取成功");
            lines = File.ReadAllLines(path);
        }
        else
        {
            Debug.Log("读取失败，读取本地文件");
            var text = Resources.LoadText(TableName);
            if (text == null)
            {
                Debug.LogError("错误，读取start up langID失败~");
                return;
            }
            // Split like the data-folder file, so a table saved with CRLF line ends leaves no carriage return in a text.
            lines = text.ReplaceLineEndings("\n").Split('\n');
        }
        AddLines(lines, replaceOnly);
    }

    void AddLines(string[]? lines, bool replaceOnly)
    {
        if (lines == null)
        {
            Debug.LogError("错误，转换start up langID失败~");
            return;
        }
        if (lines.Length < 2) return;
        char separator = lines[0].Contains('|', StringComparison.Ordinal) ? '|' : ',';
        Debug.Log("StartUplanguage使用 " + separator + " 分割");
        for (int i = 1; i < lines.Length; i++)
        {
            var fields = lines[i].Split(separator);
            if (fields.Length < 2) continue;
            if (replaceOnly)
            {
                if (m_startUpLangID.ContainsKey(fields[0])) m_startUpLangID[fields[0]] = fields[1];
            }
            else m_startUpLangID.TryAdd(fields[0], fields[1]);
        }
        Debug.Log("读取完毕");
    }
}
