/*
 * Checks the calls that TalkingSDK makes to Java and the script callback it keeps for rewarded
 * videos. A request stores the callback and makes two Java calls; a later message to
 * "RewardMessage" runs the callback and answers the SDK. The recording bridge holds the calls in
 * order and can be told to fail some of them. A second class covers the callback's release when a
 * LuaManager closes.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Sdk;

[Collection("engine")]
public sealed class TalkingSDKTests : SdkFixture
{
    const string Message = "com.quorvagames.nimbo.message.NimboMessage";

    public TalkingSDKTests() => AddSdkObjects();

    [Fact]
    public void A_reward_calls_the_same_script_function_each_time_and_answers_the_sdk()
    {
        // Set-up has already made Java calls of its own, and the exact list below must hold only
        // those of the request.
        Java.Calls.Clear();
        TalkingSDK.LJ_LoadRewardVideo(Counter("rewards"), "shop");
        Assert.Equal(new[] { "tolvex------Reward------  shop" }, Lines(LogLevel.Error));
        Assert.Equal(new[]
        {
            Message + ".getInstance()", Message + "#rewardNimboGame(RewardMessage,OnMessage,shop)",
            Message + ".getInstance()", Message + "#showRewardedVideoAd()",
        }, Java.Calls);

        Java.Calls.Clear();
        Deliver("RewardMessage", "OnMessage", "done_1");
        Deliver("RewardMessage", "OnMessage", "done_2");
        Assert.Equal(2, CallsOf("rewards"));
        // The filter keeps instance calls, written with '#', and drops the getInstance lookups
        // before them.
        Assert.Equal(new[] { Message + "#rewardedMessage(done_1)", Message + "#rewardedMessage(done_2)" }, Java.Calls.Where(c => c.Contains('#', StringComparison.Ordinal)));
        Assert.Contains("接收到------Received message: done_2", Lines(LogLevel.Info));
    }

    [Fact]
    public void A_reward_before_any_request_calls_nothing_and_sends_nothing()
    {
        Java.Calls.Clear();
        Deliver("RewardMessage", "OnMessage", "done");
        Assert.Equal(new[] { "tolvex------Reward------  mLuaFunction == null" }, Lines(LogLevel.Error));
        // With no callback stored the SDK gets no answer either, not even a getInstance lookup.
        Assert.Empty(Java.Calls);
    }

    [Fact]
    public void The_reward_callback_is_released_when_replaced_and_when_the_lua_host_closes()
    {
        var first = Counter("first");
        var second = Counter("second");
        TalkingSDK.LJ_LoadRewardVideo(first, "a");
        // Storing the same function again must not release it, though replacing it with another
        // one does.
        TalkingSDK.LJ_LoadRewardVideo(first, "a");
        Assert.True(first.IsAlive);
        TalkingSDK.LJ_LoadRewardVideo(second, "b");
        Assert.False(first.IsAlive);
        Assert.Same(second, TalkingSDK.RewardCallback);

        // Sends the closing notice directly, without a Lua host. The fixture's own Lua state stays
        // open, so the counter can still be read below.
        ScriptHostLifetime.NotifyClosing();
        Assert.False(second.IsAlive);
        Assert.Null(TalkingSDK.RewardCallback);
        Deliver("RewardMessage", "OnMessage", "late");
        Assert.Equal(0, CallsOf("second"));
        Assert.Contains("tolvex------Reward------  mLuaFunction == null", Lines(LogLevel.Error));
    }

    [Fact]
    public void A_failing_java_call_is_logged_and_the_privacy_dialog_raises_its_failure()
    {
        Java.Failing.Add(Message);
        TalkingSDK.LJ_LoadRewardVideo(Counter("rewards"), "x");
        // The name matches both getInstance lookups, so each of the two requests fails and logs by
        // itself; the first failure does not stop the second.
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l == "tolvex------Reward------  sendQuorvaGamesMassage error: java.lang.ClassNotFoundException: " + Message));

        Java.Calls.Clear();
        TalkingSDK.OpenPrivacy();
        Assert.Equal(new[]
        {
            "com.nimbo3d.player.NimboPlayer.currentActivity",
            "com.quorvagames.channel.game.privacy.FairPrivacySDK.getInstance()",
            "com.quorvagames.channel.game.privacy.FairPrivacySDK#seePrivacyDialog(activity,null)",
        }, Java.Calls);
        Assert.Contains("tolvex------打开隐私协议------", Lines(LogLevel.Error));

        // Here the failure reaches the caller as a JavaException, unlike the reward request, which
        // logs it and goes on.
        Java.Failing.Add("FairPrivacySDK");
        Assert.Throws<JavaException>(TalkingSDK.OpenPrivacy);
    }

    [Fact]
    public void Cloud_save_logs_name_what_happened_and_never_the_data_or_the_key()
    {
        TalkingSDK.InitOssInfo("oss-end", "records");
        TalkingSDK.UpdateOssKey(2, "LTKA8kExydjsDlvMg07", "SecretValue99", "TokenValue77");
        TalkingSDK.SaveToOss("save/slot1", "{\"gold\":99999}");
        TalkingSDK.DownOssRecord("save/slot1");
        TalkingSDK.LJ_ShowInterstitial();
        var lines = Lines(LogLevel.Error);
        Assert.Equal("获取到初始化信息  oss-end  records", lines[0]);
        Assert.StartsWith("更新oss权限  2  ", lines[1], StringComparison.Ordinal);
        // 19 is the length of the access key id, and 14 below is that of the save text
        // {"gold":99999}: the log gives sizes in place of contents.
        Assert.Contains("19", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("保存存档到oss  save/slot1  ", lines[2], StringComparison.Ordinal);
        Assert.Contains("14", lines[2], StringComparison.Ordinal);
        Assert.Equal("下载存档  save/slot1", lines[3]);
        Assert.Equal("tolvex------Interstitial------", lines[4]);
        // Searches the messages of all levels and the log file as well, since a value kept out of
        // the error lines could still show up there.
        var all = string.Join("\n", Logged.Select(l => l.Text)) + File.ReadAllText(Host.Log.LogFilePath!);
        foreach (var secret in new[] { "LTKA8kExydjsDlvMg07", "SecretValue99", "TokenValue77", "99999" }) Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
    }

    [Fact]
    public void Times_are_milliseconds()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(TalkingSDK.GetSystemTime(), now - 5000, now + 5000);
        for (int i = 0; i < 5; i++) Host.Step();
        // The uptime is read before its upper bound, so the bound cannot be the earlier of the
        // two; the extra millisecond allows for rounding.
        Assert.InRange(TalkingSDK.GetDeviceUptime(), 0, (long)(Time.RealtimeSinceStartup * 1000) + 1);
    }

    [Fact]
    public void The_desktop_bridge_logs_each_call_and_answers_with_nothing()
    {
        JavaBridge.Current = new DesktopJavaBridge();
        TalkingSDK.LJ_LoadRewardVideo(Counter("rewards"), "daily");
        TalkingSDK.OpenPrivacy();
        var info = Lines(LogLevel.Info);
        Assert.Contains("java: " + Message + "#rewardNimboGame(\"RewardMessage\", \"OnMessage\", \"daily\")", info);
        Assert.Contains("java: " + Message + "#showRewardedVideoAd()", info);
        // The desktop bridge answers the activity lookup with null, and the dialog call still goes
        // ahead with it.
        Assert.Contains("java: com.quorvagames.channel.game.privacy.FairPrivacySDK#seePrivacyDialog(null, null)", info);
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.Contains("sendQuorvaGamesMassage error", StringComparison.Ordinal));
    }
}

/// <summary>
/// Adds no SDK receivers, because it delivers no messages. The callback comes from the fixture's
/// Lua state and not from the manager's, so only the closing notice can release it, not the end of
/// the manager's own state.
/// </summary>
[Collection("engine")]
public sealed class RewardCallbackLifetimeTests : SdkFixture
{
    [Fact]
    public void Closing_the_lua_host_releases_the_reward_callback()
    {
        var lua = new GameObject("Lua").AddComponent<LuaManager>();
        Assert.NotNull(lua.lua);
        var callback = Counter("rewards");
        TalkingSDK.LJ_LoadRewardVideo(callback, "x");
        lua.Close();
        Assert.False(callback.IsAlive);
        Assert.Null(TalkingSDK.RewardCallback);
        // A second close must do no harm: the callback is already released and stays so.
        lua.Close();
        Assert.False(callback.IsAlive);
        Assert.Null(TalkingSDK.RewardCallback);
    }
}
