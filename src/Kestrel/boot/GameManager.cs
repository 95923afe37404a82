/*
 * Runs the boot from scene set-up to the hand-over to the scripts. Awake leads through Init to
 * CheckExtractResource, which either goes straight to OnResourceInited or starts the resource
 * checker and leaves the rest to its callbacks: progress, consent to an update, and the outcome.
 * Success continues with OnResourceInited, whose own callback ends in SendComplete. A logout
 * enters again at CheckExtractResource, so everything from there on has to bear running more than
 * once. BootStarted and BootEnded bracket a run, and a reload asked for in between is held until
 * BootEnded.
 */
using System.Globalization;
using KZTools;
using Kestrel.Engine;

using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The boot manager, added last by the start-up chain: it prepares the scene, runs the resource
/// check and acts on its outcome (the low-version dialog, consent to a large update, or the
/// hand-over that ends the update phase).
/// </summary>
[LuaBind]
public partial class GameManager : BaseManager
{
    /// <summary>
    /// 5 × 1024 × 1024 bytes. With isFirstCheck set and a detail text of at most four characters,
    /// an update of 5242879 bytes goes ahead without a dialog, while 5242880 asks.
    /// </summary>
    const long QuietUpdateBytes = 5242880;

    public static bool StartSceenShot;
    /// <summary>
    /// Turned on by OnInitialize before the complete message goes out, so whatever that message
    /// starts already sees true.
    /// </summary>
    public static bool initialize;
    public static GameObject? UIRoot;
    public static GameObject? GameRoot;
    public static GameObject? PeopleNode;

    // The boot manager reaches its engine as every component does; the checker it creates is handed the service.
    static HttpService Http => EngineHost.Require().Http;

    protected override void Awake()
    {
        // OnDestroy takes this handler off again; the static event would otherwise keep hold of
        // the destroyed manager and go on calling it.
        ScriptHostLifetime.Closing += OnScriptHostClosing;
        Init();
    }

    public void Init()
    {
        Debug.Log("****************************************************");
        Debug.Log("当前启动平台:" + AppConst.PlatformName);
        Debug.Log("当前设置语言为:" + AppConst.UserLanguage);
        Debug.Log("当前基础版本号：" + AppConst.GameBaseVersion);
        Debug.Log("****************************************************");
        GetComponent<KZ_ScreenMoralityKeeper>()?.Refresh();
        facade.GetManager<SoundManager>(ManagerName.Sound)?.PlayBGMFromRes("m_login");
        DontDestroyOnLoad(GameObject);
        // Without bundle mode OnResourceInited runs inside this call, before the frame rate,
        // UIRoot and PeopleNode below are set; nothing on that path may count on them.
        CheckExtractResource();
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.TargetFrameRate = AppConst.GameFrameRate;
        UIRoot = GameObject.Find("Root");
        PeopleNode = GameObject.Find("PeopleNode");
        if (UIRoot != null) DontDestroyOnLoad(UIRoot);
        if (PeopleNode != null) DontDestroyOnLoad(PeopleNode);
        HaveRoot();
    }

    /// <summary>
    /// Looks GameRoot up afresh. Unlike UIRoot and PeopleNode it is not marked here to survive a
    /// scene load, so the reference needs renewing after one.
    /// </summary>
    public void HaveRoot()
    {
        GameRoot = GameObject.Find("Game Root");
        Util.CallMethod("Launcher", "Reset");
    }

    /// <summary>
    /// Entry point of both the first boot and the one after a logout. BootStarted comes first
    /// because the path without bundles can reach BootEnded before this method returns.
    /// </summary>
    public void CheckExtractResource()
    {
        BootStarted();
        if (!AppConst.LuaBundleMode)
        {
            OnResourceInited();
            return;
        }
        ResourcesChecker.CreateInstance(GameObject, Http)?.CheckResources(OnResCheckFin, OnResCheckProgressing, OnNeedUpdate);
    }

    /// <summary>
    /// The check is over, so the command that took the player's consent goes; SendComplete
    /// registers it again for the final message.
    /// </summary>
    void OnResCheckFin(ResCheckRst rst)
    {
        facade.RemoveCommand(NotiConst.UPDATE_MESSAGE);
        switch (rst)
        {
            case ResCheckRst.LOW_VERSION:
                // This outcome starts no scripts, so the boot ends here. A waiting reload is only
                // queued for the next frame, so the dialog below is still put up first.
                BootEnded();
                string okText = AppConst.GetServerConfig("OKBtnText");
                FirstPage.Instance?.SetUpgradeTips("10014", AppConst.GetServerConfig("ShowVersionDownloadTips"), OpenStoreAndQuit, null,
                    okText.Length > 0 ? okText : "10012", "", false);
                break;
            case ResCheckRst.SUCCESS:
                OnResourceInited();
                break;
        }
    }

    /// <summary>
    /// Quits whether or not a page was opened: an empty or refused address only skips the opening.
    /// </summary>
    static void OpenStoreAndQuit()
    {
        string url = AppConst.GetServerConfig("VersionDownloadURL");
        // The address comes from the server: only a web page may be opened, never a file or a scheme handler.
        if (url.Length > 0)
        {
            if (IsWebAddress(url)) Application.OpenURL(url);
            else Debug.LogError($"not opening the download address '{url}': only http and https addresses are opened");
        }
        Application.Quit();
    }

    /// <summary>
    /// A relative address fails the absolute parse, and a file address parses but fails the scheme
    /// test. Uri lower-cases the scheme, so HTTPS in capitals passes. The version query's Fetch
    /// relies on this test too.
    /// </summary>
    static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Called by the checker, whose routine then waits for agreeDownLoad. It answers at once with a
    /// choice message or leaves that to the dialog's button.
    /// </summary>
    void OnNeedUpdate(long updateSize, string upgradeDetail)
    {
        facade.RegisterCommand<UpdateMessageCommand>(NotiConst.UPDATE_MESSAGE);
        string detail;
        bool isLong = false;
        if (PlayerPrefs.GetInt("isFirstCheck", 0) != 0)
        {
            Debug.LogError("upgradeDetail = " + upgradeDetail);
            Debug.LogError("length = " + upgradeDetail.Length);
            // A text of up to four characters counts as no detail, which covers the empty one
            // passed on when fetching it failed. Five characters bring up the long dialog even for
            // a small update.
            if (upgradeDetail.Length > 4)
            {
                detail = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", SizeText("10011", updateSize), upgradeDetail);
                isLong = true;
            }
            else if (updateSize < QuietUpdateBytes)
            {
                facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.choice));
                return;
            }
            else detail = SizeText("10041", updateSize);
        }
        else detail = SizeText("10041", updateSize);

        FirstPage.Instance?.SetUpgradeTips("10014", detail, () =>
        {
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.choice, ""));
            FirstPage.Instance?.HideUpgradeTips();
        }, null, "10012", "", isLong);
    }

    // Launcher texts are data; one with stray braces shows unformatted rather than stopping the boot.
    string SizeText(string id, long size)
    {
        // Without a configuration manager, or without a text for the id, the id itself is shown.
        string text = ConfigManager?.GetStartUpLangID(id) ?? id;
        try { return string.Format(CultureInfo.InvariantCulture, text, Util.CountSizeString(size)); }
        catch (FormatException) { return text + " " + Util.CountSizeString(size); }
    }

    void OnResCheckProgressing(ResCheckType checkType, string fileName, int cur, int total)
    {
        bool named = string.Equals(AppConst.GetServerConfig("ShowUpdateDebugInfo"), "yes", StringComparison.OrdinalIgnoreCase);
        string? text = checkType switch
        {
            ResCheckType.DOWNLOAD => named ? string.Format(CultureInfo.InvariantCulture, "文件下載:{0}  ", fileName) : "正在下載更新文件...",
            ResCheckType.CHECKUPDATE => "正在檢測是否需要更新呢...",
            ResCheckType.VERIFY => named ? string.Format(CultureInfo.InvariantCulture, "文件校驗:{0}  ", fileName) : "正在進行文件校驗(恭喜你，此過程不消耗流量噢)...",
            _ => null,
        };
        // A check type without a text sends no message, so the page keeps what it last showed.
        if (text != null) facade.SendMessageCommand(NotiConst.INIT_EXTRACT, InitExtractMessage.Create(text, cur, total));
    }

    public void OnResourceInited()
    {
        Debug.Log("开始设置Log状态~");
        string logType = AppConst.GetServerConfig("LogType");
        if (logType.Length > 0 && int.TryParse(logType, out int level))
        {
            Debug.Log("设置了log类型" + logType);
            // Both branches set the level: a second boot whose configuration has no readable
            // LogType returns to 0 rather than keeping the level of the boot before.
            Debug.FilterLevel = level;
        }
        else Debug.FilterLevel = 0;

        // Read before the asynchronous part. As long as the setting does not change meanwhile,
        // just one SendComplete runs: from the callback below when it is true, from OnInitialize
        // when it is false.
        bool updateMode = AppConst.UpdateMode;
        var resources = ResManager;
        if (resources == null)
        {
            Debug.LogError($"the resource manager \"{ManagerName.Resource}\" is missing; the update phase cannot end");
            return;
        }
        resources.Initialize(AppConst.AssetDir, () =>
        {
            Debug.Log("Initialize OK!!!");
            OnInitialize();
            if (updateMode) SendComplete();
        });
    }

    void OnInitialize()
    {
        initialize = true;
        if (!AppConst.UpdateMode) SendComplete();
    }

    /// <summary>
    /// Registers the command first because OnResCheckFin removed it, and a boot without bundles had
    /// not registered it at all.
    /// </summary>
    void SendComplete()
    {
        facade.RegisterCommand<UpdateMessageCommand>(NotiConst.UPDATE_MESSAGE);
        // A start that throws still ends the boot, so a reload asked for meanwhile runs.
        try { facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, new UpdateInfo(UpdateState.complete)); }
        finally { BootEnded(); }
    }

    /// <summary>Closes the launch page.</summary>
    public static void CloseFirst() => FirstPage.Instance?.Close();

    public static int GetVersion(string ver) => ResourcesChecker.GetVersion(ver);
}
