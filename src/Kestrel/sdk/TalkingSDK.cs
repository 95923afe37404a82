using Kestrel;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>The scripts' calls into the publisher's Android SDK through the Java bridge.</summary>
[LuaBind]
public static partial class TalkingSDK
{
#pragma warning disable CS8981 // the scripts know these names
    [LuaBind]
    public enum gender { unknow = 0, m = 1, f = 2, o = 3 }

    [LuaBind]
    public enum questStatus { start = 1, done = 2, fail = 3 }
#pragma warning restore CS8981

    const string javaClass = "com.quorvagames.nimbo.message.NimboMessage";
    const string PlayerClass = "com.nimbo3d.player.NimboPlayer";
    const string PrivacyClass = "com.quorvagames.channel.game.privacy.FairPrivacySDK";

    static LuaFunction? mLuaFunction;

    static TalkingSDK() => ScriptHostLifetime.Closing += ReleaseScriptCallbacks;

    /// <summary>The SDK's message class, by name.</summary>
    public static string JavaClass => javaClass;

    /// <summary>The rewarded-video callback now held; none before the first request and after the Lua host closed.</summary>
    [LuaHide]
    public static LuaFunction? RewardCallback => mLuaFunction;

    /// <summary>Lets go of the rewarded-video callback; runs when the Lua host closes.</summary>
    [LuaHide]
    public static void ReleaseScriptCallbacks()
    {
        var held = mLuaFunction;
        mLuaFunction = null;
        held?.Dispose();
    }

    public static void OpenPrivacy()
    {
        Debug.LogError("tolvex------打开隐私协议------");
        var bridge = JavaBridge.Current;
        var activity = bridge.GetStatic(PlayerClass, "currentActivity");
        var privacy = bridge.CallStatic(PrivacyClass, "getInstance");
        if (privacy == null) throw new JavaException($"{PrivacyClass}.getInstance() returned null");
        bridge.Call(privacy, "seePrivacyDialog", activity, null);
    }

    /// <summary>The function is kept as an owned handle until replaced or the Lua host closes.</summary>
    public static void LJ_LoadRewardVideo([LuaKeep] LuaFunction callback, string cannel)
    {
        Debug.LogError("tolvex------Reward------  " + cannel);
        // The handle is owned: a replaced callback is let go, or its reference would leak.
        if (!ReferenceEquals(mLuaFunction, callback)) mLuaFunction?.Dispose();
        mLuaFunction = callback;
        sendQuorvaGamesMassage("rewardNimboGame", "RewardMessage", "OnMessage", cannel);
        sendQuorvaGamesMassage("showRewardedVideoAd");
    }

    public static void LJ_ShowInterstitial() => Debug.LogError("tolvex------Interstitial------");

    public static void InitOssInfo(string endPoint, string recordOssName) =>
        Debug.LogError("获取到初始化信息  " + endPoint + "  " + recordOssName);

    /// <summary>Only the key kind and the id's length are logged; the id, secret and token are not kept.</summary>
    public static void UpdateOssKey(int keyType, string accessKeyId, string accessKeySecret, string token) =>
        Debug.LogError("更新oss权限  " + keyType + "  " + SizeOf("accessKeyId", accessKeyId));

    /// <summary>The save data is logged by size only.</summary>
    public static void SaveToOss(string recordPath, string jsonStr) =>
        Debug.LogError("保存存档到oss  " + recordPath + "  " + SizeOf("jsonStr", jsonStr));

    public static void DownOssRecord(string recordPath) => Debug.LogError("下载存档  " + recordPath);

    /// <summary>Milliseconds since the application started.</summary>
    public static long GetDeviceUptime() => (long)(Time.RealtimeSinceStartup * 1000.0);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetSystemTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Sends "clickStartGame".</summary>
    internal static void Init() => sendQuorvaGamesMassage("clickStartGame");

    /// <summary>The rewarded video's result: the script callback runs, then the SDK is told the result arrived.</summary>
    internal static void OnJLFF(string message)
    {
        if (mLuaFunction == null)
        {
            Debug.LogError("tolvex------Reward------  mLuaFunction == null");
            return;
        }
        mLuaFunction.Call();
        sendQuorvaGamesMassage("rewardedMessage", message);
    }

    /// <summary>getInstance() of the message class, then the method on it; a Java failure is logged and ignored.</summary>
    internal static void sendQuorvaGamesMassage(string methodName, params object?[] args)
    {
        try
        {
            var bridge = JavaBridge.Current;
            var instance = bridge.CallStatic(JavaClass, "getInstance") ?? throw new JavaException($"{JavaClass}.getInstance() returned null");
            bridge.Call(instance, methodName, args);
        }
        catch (JavaException e)
        {
            Debug.LogError("tolvex------Reward------  sendQuorvaGamesMassage error: " + e.Message);
        }
    }

    static string SizeOf(string what, string? text) => $"[{what}: {text?.Length ?? 0} chars]";
}
