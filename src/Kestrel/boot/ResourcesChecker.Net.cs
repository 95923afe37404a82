using System.Collections;
using System.Globalization;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

public partial class ResourcesChecker
{
    internal const double RequestGiveUpAfter = 15.5;

    sealed class RequestOutcome
    {
        public bool Ok;
        public string Error = "";
        public string Text = "";
    }

    /// <summary>Fetches the server configuration from the version server until it arrives.</summary>
    public IEnumerator GetServerConfig()
    {
        serverConfigReady = false;
        serverConfigVersion = "0.0.0.0";
        while (!serverConfigReady)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "正在从{0}请求服务器配置", AppConst.ServerConfigURL));
            Prompt("10001", true);
            var outcome = new RequestOutcome();
            yield return Request(AppConst.ServerConfigURL, outcome);
            if (!outcome.Ok)
            {
                if (outcome.Error.Length > 0) Debug.LogError("Get server config failed!");
                Prompt("10019", false);
                yield return WaitForPlayerChoose("10000", "10032", "10016");
                continue;
            }
            AppConst.ServerConfigStr = outcome.Text.Trim('\r', '\n');
            AppConst.ResetServerConfig();
            ApplyServerConfig();
            serverConfigReady = true;
        }
    }

    /// <summary>Uses the built-in configuration instead of asking a server.</summary>
    public IEnumerator GetServerConfig_Local()
    {
        serverConfigReady = false;
        serverConfigVersion = "0.0.0.0";
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "正在从{0}请求服务器配置", AppConst.ServerConfigURL));
        Prompt("10001", true);
        AppConst.InitServerConfig();
        ApplyServerConfig();
        serverConfigReady = true;
        yield return new WaitForSeconds(1.5f);
    }

    void ApplyServerConfig()
    {
        AppConst.UpdateMode = AppConst.GetServerConfig("HotUpdate") == "1";
        Debug.Log(AppConst.UpdateMode ? "开启了热更！" : "关闭了热更");
        serverConfigVersion = AppConst.GetServerConfig("LowestVersion");
        AppConst.UpdateUrl = AppConst.GetServerConfig("HotUpdateUrl");
    }

    /// <summary>Fetches the hot-update file list into <paramref name="tempFileList"/> until a usable one arrives.</summary>
    public IEnumerator GetHotupdateFileList(List<ResFileInfo> tempFileList)
    {
        hotupdateFileReady = false;
        tempFileList.Clear();
        hotupdateVersion = "";
        hotupdateMalformed = 0;
        while (!hotupdateFileReady)
        {
            string address = AppConst.HotUpdateFileList;
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "正在从{0}请求热更文件", address));
            Prompt("10005", true);
            var outcome = new RequestOutcome();
            yield return Request(address, outcome);
            if (outcome.Ok && !TryReadServerList(outcome.Text, tempFileList))
                outcome.Ok = false;
            if (!outcome.Ok)
            {
                if (outcome.Error.Length > 0) Debug.LogError("Get hotupdate files failed!");
                Prompt("10027", true);
                yield return WaitForPlayerChoose("10000", "10032", "10016");
                continue;
            }
            hotupdateFileReady = true;
        }
    }

    bool TryReadServerList(string text, List<ResFileInfo> list)
    {
        // An error page served as a success has no version line; taking it would skip the update.
        if (!text.StartsWith(AppConst.Version, StringComparison.Ordinal))
        {
            Debug.LogError($"{AppConst.fileList}: the answer does not start with \"{AppConst.Version}\"; the list is not used");
            return false;
        }
        if (!FileListText.TryParse(text, AppConst.fileList, out string version, list, out hotupdateMalformed)) return false;
        hotupdateVersion = version;
        return true;
    }

    /// <summary>Shows the retry dialog and ends when the player presses its button.</summary>
    public IEnumerator WaitForPlayerChoose(string title, string detail, string btn)
    {
        waitForPlayerChoose = false;
        var page = Page;
        if (page == null)
        {
            // Nobody can answer: pause, then let the caller try again.
            yield return new WaitForSeconds(1);
            yield break;
        }
        page.SetUpgradeTips(title, detail, () =>
        {
            waitForPlayerChoose = true;
            page.HideUpgradeTips();
        }, null, btn, "", false);
        while (!waitForPlayerChoose) yield return null;
    }

    // One GET with the launch page's waiting prompts; gives up after 15.5 seconds. The answer is looked at every
    // frame and the wait is counted on a stopwatch: game time may run at any pace or on a fixed step.
    IEnumerator Request(string address, RequestOutcome outcome)
    {
        if (!Util.IsWebAddress(address))
        {
            outcome.Error = "not an http or https address";
            Debug.LogError($"refused to fetch {address}: only http and https addresses are fetched from servers");
            yield break;
        }
        var fetch = Http.Get(address);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        string shown = "";
        while (!fetch.IsDone)
        {
            double seconds = waited.Elapsed.TotalSeconds;
            if (seconds > RequestGiveUpAfter) break;
            string prompt = seconds > 10 ? "10017" : seconds > 5 ? "10010" : seconds > 2 ? "10003" : "";
            if (prompt != shown && prompt.Length > 0) Prompt(prompt, true);
            shown = prompt;
            yield return null;
        }
        if (fetch.IsDone)
        {
            outcome.Error = fetch.Error;
            outcome.Ok = fetch.Error.Length == 0;
            if (outcome.Ok) outcome.Text = fetch.Text;
        }
        fetch.Dispose();
    }
}
