using System.Collections;
using KZTools;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Fetching a server list and finding the files that are missing or changed.</summary>
public partial class UpdateManager
{
    /// <summary>A fetched list: its text and the entries that are not current, or why there are none.</summary>
    sealed class FetchedList
    {
        public bool Ok;
        public string Text = "";
        public readonly List<DownData> Changed = new();
    }

    // Fetches url + name and compares it with the local copy. A failure is logged; the caller reports it.
    IEnumerator FetchList(string name, FetchedList into)
    {
        string address = url + name;
        Debug.Log(address);
        if (!Util.IsWebAddress(address))
        {
            Debug.LogError($"refused to fetch {address}: only http and https addresses are fetched from servers");
            yield break;
        }
        var fetch = Http.Get(address);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!fetch.IsDone && waited.Elapsed.TotalSeconds < ResourcesChecker.RequestGiveUpAfter) yield return null;
        bool ok = fetch.IsDone && fetch.Error.Length == 0 && fetch.ResponseCode == 200;
        string text = ok ? fetch.Text : "";
        fetch.Dispose();
        if (!ok) yield break;

        var entries = new List<ResFileInfo>();
        // A list naming a path outside the data folder is refused whole, as on the main update path.
        if (!FileListText.TryParseEntries(text, name, entries, out _)) yield break;
        var local = LocalMd5s(Util.DataPath + name);
        foreach (var entry in entries)
        {
            string path = (Util.DataPath + entry.fileName).Trim();
            if (IsCurrent(entry, path, local)) continue;
            into.Changed.Add(new DownData { urlfile = url + entry.fileName, localfile = path, size = entry.size, md5 = entry.md5 });
        }
        into.Text = text;
        into.Ok = true;
    }

    // The local copy of a list: path -> MD5. Lines that are not entries are skipped and a later line wins, so a
    // damaged local list costs downloads, never the update.
    static Dictionary<string, string> LocalMd5s(string srcFile)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(srcFile)) return map;
        try
        {
            foreach (string line in File.ReadAllLines(srcFile))
            {
                string[] fields = line.Split('|');
                if (fields.Length >= 2) map[fields[0]] = fields[1];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"could not read {srcFile}: {e.Message}; every file of it is downloaded");
        }
        return map;
    }

    static bool IsCurrent(ResFileInfo entry, string path, Dictionary<string, string> local)
    {
        if (!local.TryGetValue(entry.fileName, out string? localMd5) || localMd5.Trim() != entry.md5.Trim()) return false;
        string folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return false;
        }
        if (!File.Exists(path)) return false;
        try { return Util.md5file(path) == localMd5.Trim(); }
        catch (IOException) { return false; }
    }

    /// <summary>Fetches a server list and records what it needs downloaded under its name, replacing an earlier record.</summary>
    public IEnumerator StatFiles(string name)
    {
        var fetched = new FetchedList();
        yield return FetchList(name, fetched);
        m_statFailed = !fetched.Ok;
        if (!fetched.Ok)
        {
            OnUpdateFailed("");
            yield break;
        }
        waitDownload_Dic.Remove(name);
        if (fetched.Changed.Count > 0)
            waitDownload_Dic.Add(name, new DownDatas { list = fetched.Changed, filetext = fetched.Text, srcFile = Util.DataPath + name });
        // A second stat of a list replaces its record, so its files are not counted twice.
        downsize = waitDownload_Dic.Values.Sum(d => d.list.Sum(f => f.size));
        yield return new WaitForEndOfFrame();
    }

    /// <summary>Fetches a server list and downloads each changed file at once, then replaces the local list and finishes.</summary>
    [Kestrel.Lua.LuaHide]
    public IEnumerator DownFiles(string name)
    {
        var done = new DownloadWait();
        yield return DownList(name, done);
        if (done.Ok) Complete();
    }

    IEnumerator DownList(string name, DownloadWait result)
    {
        var fetched = new FetchedList();
        yield return FetchList(name, fetched);
        if (!fetched.Ok)
        {
            OnUpdateFailed("");
            yield break;
        }
        foreach (var file in fetched.Changed)
        {
            var done = new DownloadWait();
            yield return DownloadOne(file, done);
            if (!done.Ok) yield break;
        }
        yield return new WaitForEndOfFrame();
        result.Ok = ReplaceList(Util.DataPath + name, fetched.Text);
    }
}
