/*
 * Brings the data folder up to date before the game starts. Do runs the stages in order: the
 * server's lowest version is compared, packaged files are copied if they are newer than the
 * installed ones, and UpdateFromServer then fetches what differs from the server's list. The
 * stages share a copy list and a record of installed files, which Do writes out at the end. The
 * installed version in PlayerPrefs is raised only after a stage's files are in place, so an
 * interrupted run is taken up again by the next check.
 */
using System.Collections;
using System.Globalization;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

public partial class ResourcesChecker
{
    /// <summary>
    /// In bytes. A total of 99999 downloads without calling back; from 100000 the callback is
    /// asked, and GameManager may still agree to it without a dialog.
    /// </summary>
    const int AskBeforeDownloadBytes = 100000;

    // The check: version gate, packaged copy, hot-update difference, download, installed list.
    IEnumerator Do()
    {
        Page?.ActiveProgress(true);
        Page?.ActiveProgressText(false);
        Prompt("10001", true);

        // Either routine has to finish before the next line, which reads the lowest version from
        // the configuration.
        yield return AppConst.IsOpenConfigSever ? GetServerConfig() : GetServerConfig_Local();

        intServerConfigVersion = GetVersion(serverConfigVersion);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "当前配置服务器上的 最低 版本为 : {0}", intServerConfigVersion));
        localVersion = PlayerPrefs.GetString(AppConst.LocalVersionKey, "0.0.0.0");
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "本地版本为 : {0}", localVersion));
        intLocalVersion = GetVersion(localVersion);
        if (intLocalVersion == 0)
        {
            Debug.Log("当前为首次启动游戏，需要等待的久一点。");
            Prompt("10020", true);
        }
        Prompt("10021", true);

        var packaged = new List<ResFileInfo>();
        streamingVersion = "";
        var versionFile = Http.Get(GetStreamingAssetsPath(AppConst.StreamingVersionFile));
        yield return versionFile;
        // Set apart from the parse because a failed fetch skips TryParse, which would leave the
        // count unassigned.
        int packagedMalformed = 0;
        bool listed = versionFile.Error.Length == 0 && FileListText.TryParse(versionFile.Text, AppConst.StreamingVersionFile, out streamingVersion, packaged, out packagedMalformed);
        versionFile.Dispose();
        if (!listed)
        {
            // A failed parse may already have filled the version through its out parameter, so it
            // is cleared before it is compared. The check goes on without a packaged version.
            streamingVersion = "";
            Prompt("10022", false);
            Debug.LogError("Get streaming files failed!");
        }
        intStreamingVersion = GetVersion(streamingVersion);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "StreamingVersion Version : {0}", intStreamingVersion));

        // The packaged version counts too, since it is about to be installed. With a lowest
        // version of 5, installed 3 and packaged 4 stop here, while installed 3 and packaged 5 go
        // on to the copy.
        if (intServerConfigVersion > Math.Max(intLocalVersion, intStreamingVersion))
        {
            Prompt("10023", false);
            m_checkCallback?.Invoke(ResCheckRst.LOW_VERSION);
            yield break;
        }

        var copyList = new List<ResFileInfo>();
        var record = new InstalledRecord();
        Prompt("10018", true);

        if (intLocalVersion < intStreamingVersion)
            yield return CopyPackagedFiles(packaged, packagedMalformed, copyList, record);

        Prompt("10024", true);
        Page?.ActiveProgressText(false);

        if (checkUpdate)
            yield return UpdateFromServer(copyList, record);
        else
            Prompt("10030", true);

        // Write replaces the whole list file, so an empty record, as when nothing was copied and
        // no update was checked, must leave the existing one alone.
        if (record.Count > 0) record.Write(GetPersistentPath(AppConst.fileList));
        // The copy and the downloads have ended by now, which DeleteLeftovers requires: it would
        // delete files still being staged.
        InstallFile.DeleteLeftovers(Util.DataPath);
        Debug.LogWarning("启动游戏，当前版本号为：" + PlayerPrefs.GetString(AppConst.LocalVersionKey, "0.0.0.0"));
        // The list holds the packaged files or, once UpdateFromServer has cleared and refilled it,
        // the files that were downloaded.
        if (copyList.Count > 0 && ResManager?.KZResMgr is { } bundles && IsAlive(bundles))
            bundles.ResetBundleRelationships(Path.Combine(Util.DataPath, AppConst.AssetDir));
        m_checkCallback?.Invoke(ResCheckRst.SUCCESS);
    }

    /// <summary>
    /// Writes each packaged file through the staging folder and records only those that arrived. An
    /// empty list counts as a complete copy, so its version is still recorded.
    /// </summary>
    IEnumerator CopyPackagedFiles(List<ResFileInfo> packaged, int malformed, List<ResFileInfo> copyList, InstalledRecord record)
    {
        copyList.AddRange(packaged);
        if (copyList.Count > 0)
        {
            Page?.ActiveProgressText(true);
            Page?.UpdateProgress(0);
            Prompt("10004", true);
        }
        int failed = 0;
        for (int i = 0; i < copyList.Count; i++)
        {
            var entry = copyList[i];
            string from = GetStreamingAssetsPath(entry.fileName), to = GetPersistentPath(entry.fileName);
            if (ShowDebugInfo) Debug.Log(string.Format(CultureInfo.InvariantCulture, "Copy file from {0} -> {1}", from, to));
            var fetch = Http.Get(from);
            yield return fetch;
            // A recorded file is later compared by its listed MD5 without being read again; a
            // failed one stays out, so the update hashes whatever is on disk.
            if (fetch.Error.Length == 0 && InstallFile.TryWrite(to, fetch.Bytes))
                record.Set(entry);
            else
                failed++;
            fetch.Dispose();
            // Failed files advance the bar as well. The cast avoids integer division: the first of
            // four files gives 0.25, not 0.
            Page?.UpdateProgress((i + 1) / (float)copyList.Count);
        }
        // A partial copy must not pass for the packaged version: the next start copies again.
        if (failed > 0)
        {
            Debug.LogError($"{failed} of {copyList.Count} packaged files could not be copied; the installed version stays {localVersion}");
            yield break;
        }
        if (HeldBack(AppConst.StreamingVersionFile, malformed)) yield break;
        // UpdateFromServer compares against this field, so it has to follow the stored version
        // within the same run.
        intLocalVersion = intStreamingVersion;
        PlayerPrefs.SetString(AppConst.LocalVersionKey, streamingVersion);
    }

    IEnumerator UpdateFromServer(List<ResFileInfo> copyList, InstalledRecord record)
    {
        var serverList = new List<ResFileInfo>();
        yield return GetHotupdateFileList(serverList);
        intHotUpdateVersion = GetVersion(hotupdateVersion);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Hot Upate Version : {0}", intHotUpdateVersion));
        // Only an older server list is passed over. With 7 installed, a list of version 6 ends
        // here, but one of version 7 is still compared, which restores missing or changed files.
        if (intHotUpdateVersion < intLocalVersion)
        {
            Prompt("10029", true);
            yield break;
        }

        copyList.Clear();
        long total = 0;
        foreach (var entry in serverList)
        {
            string local = GetPersistentPath(entry.fileName);
            bool exists = File.Exists(local);
            string digest = "";
            // A missing file keeps the empty digest, a file copied in this run has its MD5 in the
            // record, and any other file is hashed here and recorded as found. The size is capped
            // because a plain cast to int would wrap above 2147483647 bytes.
            if (exists && !record.TryGetMd5(entry.fileName, out digest))
            {
                digest = DigestOrEmpty(local);
                record.Set(new ResFileInfo(entry.fileName, digest, (int)Math.Min(int.MaxValue, SizeOrZero(local))));
            }
            if (entry.HasMd5(digest)) continue;
            copyList.Add(entry);
            total += entry.size;
            // Recorded before it is there, replacing any entry made above. That holds because
            // GetHotupdateFiles returns only once the files it was given match their MD5, and the
            // record is written after that.
            record.Set(entry);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, exists ? "有文件需要更新哦：{0},size{1},md5:{2}->{3}" : "有文件需要下载哦~：{0},size{1},md5:{2}->{3}", entry.fileName, entry.size, digest, entry.md5));
        }

        if (copyList.Count == 0)
        {
            Debug.Log("不需要做热更新！？！");
            Debug.Log("当前记录的文件列表：" + record.Count);
            Prompt("10029", true);
            // The files already match, so only the version moves: from 5 to 6, say, with nothing
            // downloaded.
            if (!HeldBack(AppConst.fileList, hotupdateMalformed)) PlayerPrefs.SetString(AppConst.LocalVersionKey, hotupdateVersion);
            yield break;
        }

        // Empty files count as changes too: skipping them would record files that are not there.
        if (total >= AskBeforeDownloadBytes)
        {
            Prompt("10026", false);
            // Cleared before the callback, so that consent given during the callback is not
            // overwritten. The loop below has no time limit.
            agreeDownLoad = false;
            if (m_needUpdateCallback != null)
            {
                string detail = "";
                yield return FetchUpgradeDetail(d => detail = d);
                m_needUpdateCallback(total, detail);
            }
            while (!agreeDownLoad) yield return null;
            Page?.ActiveProgressText(true);
            Prompt("10008", true);
            Page?.UpdateProgress(0);
        }
        yield return GetHotupdateFiles(copyList);

        Prompt("10028", true);
        yield return new WaitForSeconds(1);
        Page?.ActiveProgressText(false);
        // Comes after the download so that a run broken off midway keeps the old version; the next
        // check skips the files that already match.
        if (!HeldBack(AppConst.fileList, hotupdateMalformed)) PlayerPrefs.SetString(AppConst.LocalVersionKey, hotupdateVersion);
    }

    // A version whose list had entries that could not be read is not fully installed: it must not be recorded as
    // installed, or no later check would fetch those files.
    bool HeldBack(string list, int malformed)
    {
        if (malformed == 0) return false;
        Debug.LogError($"{list}: {malformed} malformed entr{(malformed == 1 ? "y was" : "ies were")} skipped; the installed version stays {PlayerPrefs.GetString(AppConst.LocalVersionKey, "0.0.0.0")}");
        return true;
    }

    /// <summary>
    /// Hands the text over through a callback because an iterator cannot have out parameters. A
    /// failure passes an empty text, so the question is still asked. The ticks make each address
    /// differ, which keeps a cache from answering with an older text.
    /// </summary>
    IEnumerator FetchUpgradeDetail(Action<string> done)
    {
        string address = string.Format(CultureInfo.InvariantCulture, "{0}{1}?{2}", AppConst.HotUpdateUrl, AppConst.UpgradeDetailFileName, DateTime.Now.Ticks);
        Debug.Log("正在请求热更服务器的文件列表" + address);
        var fetch = Http.Get(address);
        yield return fetch;
        if (fetch.Error.Length > 0)
        {
            Debug.LogError("Get Upgrade detail failed!");
            done("");
        }
        else done(fetch.Text);
        fetch.Dispose();
    }

    /// <summary>
    /// A file that cannot be read gets an empty digest, which does not match a listed MD5, so it is
    /// fetched again rather than stopping the check.
    /// </summary>
    static string DigestOrEmpty(string file)
    {
        try { return Util.md5file(file); }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// The size goes only into the record; files are compared by MD5, so a 0 here causes no
    /// download.
    /// </summary>
    static long SizeOrZero(string file)
    {
        try { return Util.filesize(file); }
        catch (IOException) { return 0; }
    }
}
