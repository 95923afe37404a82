using System.Globalization;
using Kestrel;
using Kestrel.Engine;

namespace KZTools;

/// <summary>
/// The resource check of every bundle-mode boot: the version gate, the copy of packaged files into
/// the data folder, the hot-update list and the download of changed files, then the installed list.
/// It drives the launch page throughout and reports to the boot manager through its callbacks.
/// </summary>
public partial class ResourcesChecker : BaseBehaviour
{
    static ResourcesChecker? instance;

    /// <summary>The player agreed to the download; set by the update-message command.</summary>
    public static bool agreeDownLoad;

    HttpService? m_http;
    Action<ResCheckRst>? m_checkCallback;
    Action<ResCheckType, string, int, int>? m_progressCallback;
    Action<long, string>? m_needUpdateCallback;

    bool serverConfigReady;
    bool hotupdateFileReady;
    bool bundleFilesReady;
    string serverConfigVersion = "";
    int intServerConfigVersion;
    string localVersion = "";
    int intLocalVersion;
    string streamingVersion = "";
    int intStreamingVersion;
    string hotupdateVersion = "";
    int intHotUpdateVersion;
    // Entries of the hot-update list skipped as malformed: files of that version that cannot be installed.
    int hotupdateMalformed;
    bool waitForPlayerChoose;

    /// <summary>The checker on <paramref name="mainObj"/>, fetching through <paramref name="http"/>; the existing one when there is one already.</summary>
    public static ResourcesChecker? CreateInstance(GameObject? mainObj, HttpService http)
    {
        if (instance != null && IsAlive(instance))
        {
            Debug.LogWarning("资源检查器重复，忽视");
            return instance;
        }
        if (mainObj == null)
        {
            Debug.LogError("创建资源检查器失败！空对象");
            return null;
        }
        instance = mainObj.GetComponent<ResourcesChecker>() ?? mainObj.AddComponent<ResourcesChecker>();
        instance.m_http = http;
        return instance;
    }

    public static ResourcesChecker? Instance
    {
        get
        {
            if (instance == null || !IsAlive(instance))
            {
                Debug.LogError("请先创建实例");
                return null;
            }
            return instance;
        }
    }

    public bool checkUpdate => AppConst.UpdateMode;

    internal static void ResetForTests()
    {
        instance = null;
        agreeDownLoad = false;
    }

    /// <summary>Starts one check; it reports through <paramref name="checkCallback"/> frames later.</summary>
    public void CheckResources(Action<ResCheckRst> checkCallback, Action<ResCheckType, string, int, int>? progressCallback, Action<long, string>? needUpdateCallback)
    {
        m_checkCallback = checkCallback;
        m_progressCallback = progressCallback;
        m_needUpdateCallback = needUpdateCallback;
        StartRoutine(Do());
    }

    public void CheckCanIntoGame() => m_checkCallback?.Invoke(ResCheckRst.SUCCESS);

    /// <summary>a.b.c.d as a*1000000 + b*100000 + c*100 + d; 0 (logged) for anything else.</summary>
    public static int GetVersion(string ver)
    {
        if (string.IsNullOrEmpty(ver)) return 0;
        string[] parts = ver.Replace(AppConst.Version, "", StringComparison.Ordinal).Split('.');
        long number = 0;
        bool ok = parts.Length == 4;
        long[] weights = [1000000, 100000, 100, 1];
        for (int i = 0; ok && i < 4; i++)
        {
            ok = int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int part);
            number += part * weights[i];
        }
        if (!ok || number > int.MaxValue)
        {
            Debug.LogError("版本号获取出错啦: " + ver);
            return 0;
        }
        return (int)number;
    }

    public static string GetPersistentPath(string fileName) => Util.DataPath + fileName;

    public static string GetStreamingAssetsPath(string fileName) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Application.StreamingAssetsPath, fileName);

    static FirstPage? Page => FirstPage.Instance;

    static void Prompt(string id, bool anim) => Page?.UpdatePromptText(id, anim);

    HttpService Http => m_http ?? throw new InvalidOperationException("the resource checker was not created through CreateInstance");

    static bool ShowDebugInfo => string.Equals(AppConst.GetServerConfig("ShowUpdateDebugInfo"), "yes", StringComparison.OrdinalIgnoreCase);
}
