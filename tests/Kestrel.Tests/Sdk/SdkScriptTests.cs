/*
 * Runs the SDK messages and the rewarded video against a real Lua script instead of recorded
 * calls. Feed parses "object/method/text" strings and steps frames until the feeder has delivered
 * them; the receivers then call functions of the TalkingLua table, which note what they got. The
 * tests read those notes and the game's values back through Lua. The constructor must reset
 * GameDefine and set the bridge before it starts the scripts and adds the receivers.
 */
using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Sdk;

/// <summary>The SDK's one-string messages through the desktop Java stand-in, received by the scene's SDK objects and the scripts.</summary>
[Collection("engine")]
public sealed class SdkScriptTests : ScriptHost
{
    /// <summary>
    /// Each function appends one note with its arguments, so Calls shows order and content
    /// together. The save callback takes a fourth argument only to show that none is passed.
    /// </summary>
    const string TalkingScript = """
        TalkingLua = { calls = {}, rewards = 0 }
        local function note(text) TalkingLua.calls[#TalkingLua.calls + 1] = text end
        function TalkingLua.SeeLogReal() note("SeeLogReal") end
        function TalkingLua.OnSaveScordCallback(a, b, c, d) note("OnSaveScordCallback:" .. a .. "," .. b .. "," .. c .. "," .. tostring(d)) end
        function TalkingLua.OnDownRecordSuccess(data) note("OnDownRecordSuccess:" .. data) end
        function TalkingLua.OnThridLoginSuccess(data) note("OnThridLoginSuccess:" .. data) end
        function TalkingLua.WatchVideo(channel)
            TalkingSDK.LJ_LoadRewardVideo(function() TalkingLua.rewards = TalkingLua.rewards + 1 end, channel)
        end
        """;

    public SdkScriptTests()
    {
        GameDefine.ResetForTests();
        JavaBridge.Current = new DesktopJavaBridge();
        StartScripts(TalkingScript);
        new GameObject("SDK").AddComponent<SDKAndService>();
        new GameObject("RewardMessage").AddComponent<RewardMessage>();
    }

    public override void Dispose()
    {
        // TalkingSDK keeps the callback in static state, so it would outlive this test if it were
        // not released here.
        TalkingSDK.ReleaseScriptCallbacks();
        base.Dispose();
        GameDefine.ResetForTests();
    }

    string Calls() => (string)Value("table.concat(TalkingLua.calls, '|')")!;

    void Feed(params string[] messages)
    {
        // A malformed message throws at once, so a typing slip in a test does not end as a wait
        // for frames.
        var feeder = SdkMessageFeeder.Create(messages.Select(m => SdkMessage.TryParse(m, out var parsed) ? parsed : throw new ArgumentException(m)));
        FramesUntil(() => feeder.Pending == 0, "the SDK messages");
    }

    [Fact]
    public void Every_one_string_message_reaches_its_receiver_and_the_scripts()
    {
        Feed("GlobalScripts/InitGameData/902_2600_1.5_https://sdk.example/",
            "GlobalScripts/SetCurIphoneModel/true",
            "GlobalScripts/_GetCurLang/ja-JP",
            "GlobalScripts/SetAddressInfo/HK",
            "GlobalScripts/OnSaveScordCallback/slot1_ok_123_extra",
            "GlobalScripts/OnDownRecordSuccess/{\"gold\":5}",
            "GlobalScripts/OnThridLoginSuccess/google_77");
        // Lua integers come back as long and its floats as double, hence 902L and 1.5 and not int
        // and float.
        Assert.Equal(new object?[] { 902L, 2600L, 1.5, "https://sdk.example/", "HK" },
            Eval("GameDefine.GameID, GameDefine.ChannelID, GameDefine.Version, GameDefine.JavaServerAddress, GameDefine.Country"));
        Assert.True(AppConst.isLiuhai);
        Assert.Equal("JP", PlayerPrefs.GetString("lang"));
        Assert.Equal("OnSaveScordCallback:slot1,ok,123,nil|OnDownRecordSuccess:{\"gold\":5}|OnThridLoginSuccess:google_77", Calls());

        Assert.Equal(new object?[] { 2L, 3L }, Eval("TalkingSDK.gender.f, TalkingSDK.questStatus.fail"));

        new GameObject("LogViewer").AddComponent<SeeLogRealUnit>();
        Assert.EndsWith("|SeeLogReal", Calls(), StringComparison.Ordinal);
        Assert.Empty(LuaErrors());
    }

    [Fact]
    public void The_rewarded_video_calls_the_script_back_each_time_and_lets_go_when_the_Lua_host_closes()
    {
        // The count covers the whole process, so the test compares against this starting value and
        // not against zero.
        int before = LuaState.LiveReferenceCount;
        Lua.CallFunction("TalkingLua.WatchVideo", "daily");
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("#rewardNimboGame(\"RewardMessage\", \"OnMessage\", \"daily\")", StringComparison.Ordinal));
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("#showRewardedVideoAd()", StringComparison.Ordinal));
        Assert.Equal(before + 1, LuaState.LiveReferenceCount);

        // One request serves both rewards: the callback stays registered after its first call.
        Feed("RewardMessage/OnMessage/reward_ok", "RewardMessage/OnMessage/reward_ok");
        Assert.Equal(2L, Value("TalkingLua.rewards"));
        Assert.Equal(2, Lines(LogLevel.Info).Count(l => l.Contains("#rewardedMessage(\"reward_ok\")", StringComparison.Ordinal)));

        // A new request replaces the callback and releases the old one.
        Lua.CallFunction("TalkingLua.WatchVideo", "chest");
        Assert.Equal(before + 1, LuaState.LiveReferenceCount);

        // Stays at -1 if the closing event never fires. The count is taken inside the event, so it
        // shows that the callback is let go at the closing notice and not merely once Close has
        // returned.
        int atClose = -1;
        void Closing() => atClose = LuaState.LiveReferenceCount;
        ScriptHostLifetime.Closing += Closing;
        try { Lua.Close(); }
        finally { ScriptHostLifetime.Closing -= Closing; }
        Assert.Equal(before, atClose);
        Assert.Null(TalkingSDK.RewardCallback);

        // The receiver outlives the Lua host, so a late reward must end in a log line and not in a
        // call to a released function.
        Feed("RewardMessage/OnMessage/late");
        Assert.Contains(Lines(LogLevel.Error), l => l == "tolvex------Reward------  mLuaFunction == null");
    }
}
