using System.Globalization;
using KZTools;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The download of one listed file on the worker: evParams [0] its URL, [1] the local path. The file is verified
/// against its listed MD5 and size before it replaces the local one, and its progress and outcome are reported on
/// the main thread.
/// </summary>
[LuaBind]
public class UpdateThreadEvent : AbstractThreadEvent
{
    public long curLoadSize;
    public long downSize;
    public Action<NotiData>? func;

    /// <summary>Main thread: hears why the file did not arrive (local path, reason).</summary>
    [LuaHide] public Action<string, string>? failed;

    // What the download needs from the main thread, read there when the event is made for a listed file.
    HttpService? m_http;
    ResFileInfo? m_listed;
    string m_staging = "";
    DownloadLimits? m_limits;
    Task m_running = Task.CompletedTask;
    long m_reportedBytes = -1;
    int m_progressQueued;

    public UpdateThreadEvent(long curLoadSize, long downSize, Action<NotiData>? func)
    {
        this.curLoadSize = curLoadSize;
        this.downSize = downSize;
        this.func = func;
    }

    [LuaHide] public override Task Running => m_running;

    /// <summary>Main thread: what verifies the file: its list entry, the HTTP service and the limits of the download.</summary>
    internal void Verify(HttpService http, ResFileInfo listed, string localPath, DownloadLimits limits)
    {
        m_http = http;
        m_listed = listed;
        m_staging = InstallFile.TempPathFor(localPath);
        m_limits = limits;
    }

    public override void UpdateEvent()
    {
        string url = evParams[0].ToString() ?? "";
        string path = evParams[1].ToString() ?? "";
        // A file that nothing can check is never written into the data folder.
        if (m_http == null || m_listed == null || m_limits == null)
            throw new InvalidOperationException($"{path}: not downloaded, it has no listed MD5 and size to check it against");
        m_running = RunAsync(m_http, m_listed, m_limits, url, path);
    }

    async Task RunAsync(HttpService http, ResFileInfo listed, DownloadLimits limits, string url, string path)
    {
        var outcome = await VerifiedDownload.FetchAsync(http, listed, url, path, m_staging, limits, stopping,
            progress: (received, total) => ProgressChanged(Math.Min(received, listed.size), total)).ConfigureAwait(false);
        toMain?.Post(() => Report(outcome, path));
    }

    /// <summary>Download thread: keeps the latest byte count and has it shown once on the next frame.</summary>
    void ProgressChanged(long received, long total)
    {
        Interlocked.Exchange(ref m_reportedBytes, received);
        if (Interlocked.Exchange(ref m_progressQueued, 1) == 0) toMain?.Post(ShowProgress);
    }

    void ShowProgress()
    {
        Interlocked.Exchange(ref m_progressQueued, 0);
        long done = curLoadSize + Interlocked.Read(ref m_reportedBytes);
        string text = Util.CountSizeString(done) + "/" + Util.CountSizeString(downSize);
        float rate = downSize > 0 ? (float)done / downSize : 0f;
        facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, rate, text);
        Debug.Log("下载：" + text);
    }

    void Report(DownloadEvent outcome, string path)
    {
        switch (outcome.What)
        {
            case DownloadEvent.Kind.Installed:
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "文件下载成功，md5相同为：{0}", outcome.Detail));
                func?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, path));
                return;
            case DownloadEvent.Kind.Mismatch:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "文件下载成功，md5不相同为：{0}->{1}", outcome.Detail, outcome.Entry.md5));
                break;
            default:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "请求文件{0}失败！", outcome.Address));
                if (outcome.Detail.Length > 0) Debug.LogWarning(outcome.Detail);
                break;
        }
        failed?.Invoke(path, outcome.Detail);
    }
}
