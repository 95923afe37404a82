using System.Collections;
using System.Globalization;
using KZTools;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>The scripts' own version query, apart from the boot's check: one answer, no dialogs, no retries.</summary>
public partial class GameManager
{
    /// <summary>What <see cref="CheckVersionState"/> reports.</summary>
    public const int VersionConfigFailed = -1, VersionListFailed = -2, VersionCurrent = 0, VersionFirstStart = 1,
        VersionTooLow = 2, VersionUpdateReady = 3;

    /// <summary>
    /// A routine for the caller to start: asks the version server and then the hot-update list, and calls
    /// <paramref name="callback"/> once with -1 (no configuration), -2 (no list), 1 (nothing installed),
    /// 2 (below the lowest version), 3 (an update is there) or 0 (up to date).
    /// </summary>
    public IEnumerator CheckVersionState([LuaKeep] LuaFunction? callback)
    {
        int state = VersionConfigFailed;
        yield return QueryVersionState(s => state = s);
        callback?.Invoke(state);
        callback?.Dispose();
    }

    IEnumerator QueryVersionState(Action<int> report)
    {
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "正在从{0}请求服务器配置", AppConst.ServerConfigURL));
        var config = new FetchedText();
        yield return Fetch(AppConst.ServerConfigURL, config);
        if (config.Error.Length > 0)
        {
            report(VersionConfigFailed);
            yield break;
        }
        AppConst.ServerConfigStr = config.Text.Trim('\r', '\n');
        AppConst.ResetServerConfig();
        string lowest = AppConst.GetServerConfig("LowestVersion");
        AppConst.UpdateUrl = AppConst.GetServerConfig("HotUpdateUrl");

        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Config Version : {0}", lowest));
        int installed = GetVersion(PlayerPrefs.GetString(AppConst.LocalVersionKey, "0.0.0.0"));
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Local Version : {0}", installed));
        if (installed == 0)
        {
            report(VersionFirstStart);
            yield break;
        }
        if (installed < GetVersion(lowest))
        {
            report(VersionTooLow);
            yield break;
        }

        string address = AppConst.HotUpdateFileList;
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "正在从{0}请求热更文件", address));
        var list = new FetchedText();
        yield return Fetch(address, list);
        if (list.Error.Length > 0)
        {
            report(VersionListFailed);
            yield break;
        }
        string server = list.Text.Split('\n')[0].TrimEnd('\r').Replace(AppConst.Version, "", StringComparison.Ordinal);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Hot Upate Version : {0}", server));
        report(installed < GetVersion(server) ? VersionUpdateReady : VersionCurrent);
    }

    sealed class FetchedText
    {
        public string Error = "";
        public string Text = "";
    }

    // Both addresses come from configuration a server can change: only web addresses are fetched.
    static IEnumerator Fetch(string address, FetchedText into)
    {
        if (!IsWebAddress(address))
        {
            into.Error = "not an http or https address";
            Debug.LogError($"refused to fetch {address}: only http and https addresses are fetched from servers");
            yield break;
        }
        var fetch = Http.Get(address);
        yield return fetch;
        into.Error = fetch.Error;
        if (into.Error.Length == 0) into.Text = fetch.Text;
        fetch.Dispose();
    }
}
