using System.Collections;
using System.Globalization;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

public partial class ResourcesChecker
{
    const int DefaultPassLimit = 5;

    /// <summary>
    /// Downloads the entries into the data folder in passes. Each file is written beside its target
    /// and replaces it only when its MD5 matches. When the pass limit is reached with files still
    /// missing, the player is told and asked to retry, and a new run begins.
    /// </summary>
    public IEnumerator GetHotupdateFiles(List<ResFileInfo> needCopyList)
    {
        if (needCopyList.Count > 0) bundleFilesReady = false;
        var retry = new List<ResFileInfo>(needCopyList);
        int pass = 0;
        int limit = PassLimit();
        while (!bundleFilesReady)
        {
            double total = 0.1 + retry.Sum(e => (double)e.size);
            double downloaded = 0;
            long start = DateTime.Now.Ticks;
            pass++;
            foreach (var entry in retry)
            {
                string address = string.Format("{0}{1}?{2}", AppConst.HotUpdateUrl, entry.fileName, DateTime.Now.Ticks);
                string target = GetPersistentPath(entry.fileName);
                Debug.Log(string.Format("正在下载文件{0}->{1}", address, target));
                string temp = InstallFile.TempPathFor(target);
                var download = Http.Download(address, temp);
                while (!download.IsDone)
                {
                    Page?.UpdateProgress((float)((downloaded + Math.Min(entry.size, download.BytesReceived)) / total));
                    yield return null;
                }
                if (download.Error.Length > 0)
                {
                    Debug.LogError(string.Format("请求文件{0}失败！", address));
                }
                else
                {
                    string got = DigestOrEmpty(temp);
                    if (got == entry.md5)
                    {
                        if (InstallFile.TryInstall(temp, target)) Debug.Log(string.Format("文件下载成功，md5相同为：{0}", got));
                    }
                    else
                    {
                        InstallFile.TryDelete(temp);
                        Debug.LogError(string.Format("文件下载成功，md5不相同为：{0}->{1}", got, entry.md5));
                    }
                    downloaded += entry.size;
                }
                Page?.UpdateProgress((float)(downloaded / total));
                ShowSpeed(downloaded, start);
            }

            Page?.UpdateDownLoadSpeed("");
            bundleFilesReady = true;
            retry.Clear();
            foreach (var entry in needCopyList)
            {
                string target = GetPersistentPath(entry.fileName);
                if (!File.Exists(target))
                {
                    bundleFilesReady = false;
                    retry.Add(entry);
                }
                else if (DigestOrEmpty(target) != entry.md5)
                {
                    bundleFilesReady = false;
                    retry.Add(entry);
                    Debug.LogError(string.Format("文件{0}下载失败，重试次数{1}.", entry.fileName, pass));
                }
            }
            if (retry.Count > 0) Debug.LogError(string.Format("有{0}个文件没有下载成功呢~", retry.Count));

            // Out of passes: a wrong file is never installed, so the player decides when to try again.
            if (!bundleFilesReady && pass >= limit)
            {
                Prompt("10032", false);
                yield return WaitForPlayerChoose("10000", "10032", "10016");
                pass = 0;
                limit = PassLimit();
            }
        }
    }

    static int PassLimit()
    {
        string text = AppConst.GetServerConfig("MaxTryTimes");
        if (text.Length == 0) return DefaultPassLimit;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int limit) && limit > 0) return limit;
        Debug.LogWarning($"MaxTryTimes is not a whole number above 0: '{text}'; using {DefaultPassLimit}");
        return DefaultPassLimit;
    }

    static void ShowSpeed(double downloaded, long startTicks)
    {
        long elapsed = Math.Max(1, (DateTime.Now.Ticks - startTicks) / TimeSpan.TicksPerSecond);
        double speed = downloaded / elapsed;
        double floor = 0;
        string min = AppConst.GetServerConfig("MinDownLoadSpeed");
        if (min.Length > 0)
        {
            if (float.TryParse(min.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
                floor = value * Util.Random(0.9f, 1.1f);
            else
                Debug.LogWarning($"MinDownLoadSpeed is not a number: '{min}'; no floor is used");
        }
        Debug.Log("minSpeed =>>" + floor);
        Page?.UpdateDownLoadSpeed(string.Format("({0}/s)", Util.CountSizeString((long)Math.Max(speed, floor))));
    }
}
