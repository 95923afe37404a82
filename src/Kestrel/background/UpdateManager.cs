using System.Globalization;
using System.Collections;
using KZTools;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The second, script-driven update path: it compares server lists with their local copies, downloads the files
/// that changed one at a time on the worker thread, each verified before it replaces the local one, replaces the
/// local lists, and initialises the resource manager again, which ends in "UpdateMessage" complete. A file that
/// fails or stalls ends the run with "UpdateMessage" error and leaves the local list as it was.
/// </summary>
[LuaBind]
public partial class UpdateManager : BaseManager, IDisposable
{
    // Beyond a file's own deadline: time for the worker to take the event and for its report to reach a frame.
    static readonly TimeSpan ReportAllowance = TimeSpan.FromSeconds(10);

    [LuaHide] public readonly OrderedDictionary<string, DownDatas> waitDownload_Dic = new(StringComparer.Ordinal);
    [LuaHide] public readonly List<string> downloadFiles = new();
    public string DLS = "dls";
    public int downloadSign;
    public string url = AppConst.UpdateUrl + "Android/";
    [LuaHide] public long downsize;
    [LuaHide] public long curLoadSize;
    [LuaHide] public long addLoadSize;
    [LuaHide] public string currDownFile = "";

    // Why each path of this run did not arrive; read on the main thread only, like downloadFiles.
    readonly Dictionary<string, string> m_failed = new(StringComparer.Ordinal);
    // Reports of the direct download, which runs without the worker.
    readonly MainThreadQueue m_direct = new();
    bool m_statFailed;
    CancellationTokenSource m_directStop = new();

    sealed class DownloadWait
    {
        public bool Ok;
    }

    static HttpService Http => EngineHost.Require().Http;

    protected override void Awake() => ScriptHostLifetime.Closing += OnScriptHostClosing;

    protected override void Update() => m_direct.Drain();

    /// <summary>Stats the main list, and finishes at once when nothing is to download.</summary>
    public IEnumerator OnUpdateResourceHaveStat()
    {
        facade.RegisterCommand<UpdateMessageCommand>(NotiConst.UPDATE_MESSAGE);
        yield return StatFiles(AppConst.fileList);
        if (downsize <= 0 && !m_statFailed) Complete();
    }

    public void DownloadStart() => StartRoutine(OnDownloadResource());

    /// <summary>Downloads what the stat recorded, list by list, replacing each local list when its files are in.</summary>
    public IEnumerator OnDownloadResource()
    {
        facade.RegisterCommand<UpdateProgressCommand>(NotiConst.UPDATE_PROGRESS);
        NewRun();
        foreach (string name in waitDownload_Dic.Keys.ToList())
        {
            var lists = waitDownload_Dic[name];
            foreach (var file in lists.list)
            {
                var done = new DownloadWait();
                yield return DownloadOne(file, done);
                if (!done.Ok) yield break;
                curLoadSize += file.size;
            }
            yield return new WaitForEndOfFrame();
            if (!ReplaceList(lists.srcFile, lists.filetext)) yield break;
            // Its files are in: a later run does not fetch them again.
            waitDownload_Dic.Remove(name);
        }
        yield return new WaitForEndOfFrame();
        Complete();
    }

    /// <summary>Compares and downloads the main list, then the package lists the "dls" preference counts.</summary>
    public IEnumerator OnUpdateResource()
    {
        downloadSign = PlayerPrefs.GetInt(DLS, 0);
        NewRun();
        yield return new WaitForEndOfFrame();
        var done = new DownloadWait();
        yield return DownList(AppConst.fileList, done);
        for (int i = 1; done.Ok && i < downloadSign; i++)
        {
            done = new DownloadWait();
            yield return DownList(string.Format(CultureInfo.InvariantCulture, AppConst.packageFilesPre, i), done);
        }
        if (done.Ok) Complete();
    }

    // Each run counts its own downloads: a path done in an earlier run is fetched again when a list names it again.
    void NewRun()
    {
        downloadFiles.Clear();
        m_failed.Clear();
        curLoadSize = 0;
    }

    // One file through the worker, waited for until it is in or has failed; a failure is reported and ends the run.
    IEnumerator DownloadOne(DownData file, DownloadWait done)
    {
        var limits = FileLimits();
        if (!BeginDownload(file, limits))
        {
            OnUpdateFailed(file.localfile);
            yield break;
        }
        var waited = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan limit = limits.Deadline(file.size) + ReportAllowance;
        while (!IsDownOK(file.localfile))
        {
            if (m_failed.ContainsKey(file.localfile) || waited.Elapsed > limit)
            {
                if (!m_failed.ContainsKey(file.localfile)) Debug.LogError($"{file.localfile}: no outcome after {limit.TotalSeconds:0} s");
                OnUpdateFailed(file.localfile);
                yield break;
            }
            yield return new WaitForEndOfFrame();
        }
        done.Ok = true;
    }

    // One file at a time on this path, so the floor rate is the file's own.
    static DownloadLimits FileLimits() => DownloadSettings.Limits(DownloadSettings.MinSpeed()) with { Concurrency = 1 };

    /// <summary>Queues the verified download of one listed file on the worker thread.</summary>
    internal bool BeginDownload(DownData file, DownloadLimits limits)
    {
        var ev = MakeEvent(file, limits);
        if (ev == null) return false;
        var worker = ThreadManager;
        if (worker == null)
        {
            Debug.LogError($"the thread manager \"{ManagerName.Thread}\" is missing; {file.localfile} cannot be downloaded");
            return false;
        }
        worker.AddEvent(ev);
        return true;
    }

    UpdateThreadEvent? MakeEvent(DownData file, DownloadLimits limits)
    {
        string relative = file.localfile.StartsWith(Util.DataPath, StringComparison.Ordinal) ? file.localfile[Util.DataPath.Length..] : file.localfile;
        if (!FileListText.IsSafePath(relative))
        {
            Debug.LogError($"refused the path '{file.localfile}': it is rooted or leaves the data folder");
            return null;
        }
        if (!Util.IsWebAddress(file.urlfile))
        {
            Debug.LogError($"refused to fetch {file.urlfile}: only http and https addresses are fetched from servers");
            return null;
        }
        if (file.size < 0 || file.size > int.MaxValue)
        {
            Debug.LogError($"{file.localfile}: the listed size {file.size} is not a size this path downloads");
            return null;
        }
        var ev = new UpdateThreadEvent(curLoadSize, downsize, OnThreadCompleted) { Key = NotiConst.UPDATE_DOWNLOAD, failed = OnThreadFailed };
        ev.evParams.Add(file.urlfile);
        ev.evParams.Add(file.localfile);
        ev.Verify(Http, new ResFileInfo(relative, file.md5, (int)file.size), file.localfile, limits);
        return ev;
    }

    /// <summary>Main thread: a file is in.</summary>
    [LuaHide]
    public void OnThreadCompleted(NotiData data)
    {
        if (data.evName == NotiConst.UPDATE_DOWNLOAD) downloadFiles.Add(data.evParam?.ToString() ?? "");
    }

    void OnThreadFailed(string path, string why) => m_failed[path] = why;

    [LuaHide]
    public void OnUpdateFailed(string name)
    {
        facade.RegisterCommand<UpdateMessageCommand>(NotiConst.UPDATE_MESSAGE);
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.error, "更新失败!>" + name));
    }

    [LuaHide]
    public bool IsDownOK(string path) => downloadFiles.Contains(path);

    /// <summary>
    /// One file directly, without the worker: [0] its URL, [1] the local path, [2] its MD5 and [3] its size, which
    /// the file is checked against before it replaces the local one.
    /// </summary>
    public void OnDownloadFile(object[] param)
    {
        if (param.Length < 4 || !long.TryParse(param[3]?.ToString(), out long size))
        {
            Debug.LogError("OnDownloadFile needs the URL, the local path, the MD5 and the size of the file; nothing is downloaded");
            return;
        }
        currDownFile = param[1]?.ToString() ?? "";
        var file = new DownData { urlfile = param[0]?.ToString() ?? "", localfile = currDownFile, md5 = param[2]?.ToString() ?? "", size = size };
        var ev = MakeEvent(file, FileLimits());
        if (ev == null) return;
        ev.toMain = m_direct;
        ev.stopping = m_directStop.Token;
        ev.UpdateEvent();
    }

    static bool ReplaceList(string srcFile, string text)
    {
        if (InstallFile.TryWrite(srcFile, FileListText.Bytes(text))) return true;
        Debug.LogError($"could not replace {srcFile}");
        return false;
    }

    // Completion: the resource manager reads the new bundles again, and its end sends "UpdateMessage" complete.
    void Complete()
    {
        var resources = ResManager;
        if (resources == null)
        {
            Debug.LogError($"the resource manager \"{ManagerName.Resource}\" is missing; the update cannot end");
            return;
        }
        // Bundles that changed are read again only by a bundle manager that starts anew.
        if (resources.KZResMgr is { inited: true } bundles) bundles.Renew();
        resources.Initialize(AppConst.AssetDir, () =>
        {
            Debug.Log("Initialize OK!!!");
            facade.RegisterCommand<UpdateMessageCommand>(NotiConst.UPDATE_MESSAGE);
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.complete));
        });
    }

    // A logout or quit: the routines end with the scripts, and what the direct download still runs is stopped.
    void Stop()
    {
        StopAllRoutines();
        // A cancelled source stays safe to read for the downloads still winding down, so it is disposed at once.
        m_directStop.Cancel();
        m_directStop.Dispose();
        m_directStop = new CancellationTokenSource();
        m_direct.Clear();
        NewRun();
    }

    void OnScriptHostClosing() => Stop();

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        ScriptHostLifetime.Closing -= OnScriptHostClosing;
        Stop();
        m_directStop.Dispose();
        GC.SuppressFinalize(this);
    }
}
