using System.Collections;
using System.Globalization;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

public partial class ResourcesChecker
{
    /// <summary>
    /// Downloads the entries into the data folder in passes. Each file is written in the staging folder
    /// and replaces its target only when its MD5 matches. When the pass limit is reached with files still
    /// missing, the player is told and asked to retry, and a new run begins.
    /// </summary>
    public IEnumerator GetHotupdateFiles(List<ResFileInfo> needCopyList)
    {
        if (needCopyList.Count > 0) bundleFilesReady = false;
        var retry = new List<ResFileInfo>(needCopyList);
        // What this run put in place, by target, with the MD5 it verified while the bytes streamed in.
        var installed = new Dictionary<string, string>(StringComparer.Ordinal);
        int pass = 0, limit = 0;
        double? minSpeed = null;
        DownloadLimits limits = null!;
        while (!bundleFilesReady)
        {
            // A run begins with the first pass and again after the player's retry, with the settings as they are then.
            if (pass == 0)
            {
                limit = DownloadSettings.PassLimit();
                minSpeed = DownloadSettings.MinSpeed();
                limits = DownloadSettings.Limits(minSpeed);
            }
            double total = 0.1 + retry.Sum(e => (double)e.size);
            double downloaded = 0;
            long start = DateTime.Now.Ticks;
            pass++;
            var run = new DownloadPass(Http, AppConst.HotUpdateUrl, retry.Select(e => (e, GetPersistentPath(e.fileName))).ToList(), limits);
            while (true)
            {
                bool finished = run.IsDone;
                while (run.TryTake(out var happened))
                {
                    if (happened!.What == DownloadEvent.Kind.Started)
                    {
                        Debug.Log(string.Format(CultureInfo.InvariantCulture, "正在下载文件{0}->{1}", happened.Address, happened.Target));
                        continue;
                    }
                    Report(happened, installed, ref downloaded);
                    Page?.UpdateProgress((float)(downloaded / total));
                    ShowSpeed(downloaded, start, minSpeed);
                }
                if (finished) break;
                Page?.UpdateProgress((float)((downloaded + run.BytesInFlight()) / total));
                yield return null;
            }

            Page?.UpdateDownLoadSpeed("");
            bundleFilesReady = true;
            retry.Clear();
            foreach (var entry in needCopyList)
            {
                string target = GetPersistentPath(entry.fileName);
                bool exists = installed.TryGetValue(target, out string? digest) || File.Exists(target);
                if (!exists)
                {
                    bundleFilesReady = false;
                    retry.Add(entry);
                }
                else if (!entry.HasMd5(digest ?? DigestOrEmpty(target)))
                {
                    bundleFilesReady = false;
                    retry.Add(entry);
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, "文件{0}下载失败，重试次数{1}.", entry.fileName, pass));
                }
            }
            if (retry.Count > 0) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "有{0}个文件没有下载成功呢~", retry.Count));

            // Out of passes: a wrong file is never installed, so the player decides when to try again.
            if (!bundleFilesReady && pass >= limit)
            {
                Prompt("10032", false);
                yield return WaitForPlayerChoose("10000", "10032", "10016");
                pass = 0;
            }
        }
    }

    // Logs one file's outcome; a file that arrived counts as downloaded whether or not it verified.
    static void Report(DownloadEvent happened, Dictionary<string, string> installed, ref double downloaded)
    {
        switch (happened.What)
        {
            case DownloadEvent.Kind.Failed:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "请求文件{0}失败！", happened.Address));
                return;
            case DownloadEvent.Kind.Stopped:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "请求文件{0}失败！", happened.Address));
                Debug.LogWarning(happened.Detail);
                return;
            case DownloadEvent.Kind.Installed:
                installed[happened.Target] = happened.Detail;
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "文件下载成功，md5相同为：{0}", happened.Detail));
                break;
            case DownloadEvent.Kind.NotInstalled:
                installed.Remove(happened.Target);
                Debug.LogError(happened.Detail);
                break;
            case DownloadEvent.Kind.Mismatch:
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "文件下载成功，md5不相同为：{0}->{1}", happened.Detail, happened.Entry.md5));
                break;
        }
        downloaded += happened.Entry.size;
    }

    static void ShowSpeed(double downloaded, long startTicks, double? minSpeed)
    {
        long elapsed = Math.Max(1, (DateTime.Now.Ticks - startTicks) / TimeSpan.TicksPerSecond);
        double speed = downloaded / elapsed;
        double floor = minSpeed is { } min ? min * Util.Random(0.9f, 1.1f) : 0;
        Debug.Log("minSpeed =>>" + floor);
        Page?.UpdateDownLoadSpeed(string.Format(CultureInfo.InvariantCulture, "({0}/s)", Util.CountSizeString((long)Math.Max(speed, floor))));
    }
}
