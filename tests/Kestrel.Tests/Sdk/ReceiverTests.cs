/*
 * Checks how one-string messages, addressed to a scene object and method by name, change the
 * stored language, country and game identity or reach the script functions. Most tests go through
 * Deliver, which queues a message and steps the host one frame, and then read PlayerPrefs,
 * GameDefine, the recorded script calls or the log. xUnit builds a new instance for each case, so
 * the constructor puts the receivers in the scene anew after the fixture has reset the static
 * state. That state is shared by the process, which is why the class belongs to the "engine"
 * collection.
 */
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Tests.Sdk;

[Collection("engine")]
public sealed class ReceiverTests : SdkFixture
{
    public ReceiverTests() => AddSdkObjects();

    [Theory]
    [InlineData("en-US", "EN", "US")]
    [InlineData("ja-JP", "JP", "JP")]
    [InlineData("zh-HK", "TW", "HK")]
    [InlineData("zh-MO", "TW", "MO")]
    [InlineData("zh-CN", "EN", null)]
    [InlineData("english", "CN", null)]
    public void The_first_language_comes_from_the_device_text(string text, string lang, string? country)
    {
        // The stored language is not always the text's own region: "zh-HK" stores TW with country
        // HK, while "zh-CN" stores EN and leaves the country key unset.
        Deliver("GlobalScripts", "_GetCurLang", text);
        Assert.Equal(lang, PlayerPrefs.GetString("lang"));
        Assert.Equal(country, PlayerPrefs.HasKey("country") ? PlayerPrefs.GetString("country") : null);
        Assert.Equal(1, PlayerPrefs.GetInt("firstLogin"));
        Assert.Contains("当前的语言是 = >CN   " + text, Lines(LogLevel.Info));

        // A later message must not override the first choice: after "en-US", "ja-JP" still leaves
        // EN and US. Where no country was stored, GameDefine.Country reads as an empty string, not
        // null.
        Deliver("GlobalScripts", "_GetCurLang", "ja-JP");
        Assert.Equal(lang, PlayerPrefs.GetString("lang"));
        Assert.Equal(country ?? "", GameDefine.Country);
    }

    [Fact]
    public void The_language_choice_reloads_the_launcher_texts()
    {
        // The object is found by its name in the scene, so the test keeps no reference to it.
        _ = new GameObject("GameManager");
        // The manager is registered before the message arrives, because the reload happens while
        // the message is handled.
        AppFacade.Instance.AddManager<ConfigManager>(ManagerName.Config);
        Deliver("GlobalScripts", "_GetCurLang", "en-US");
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("StartUpLangID_EN", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    public void The_notch_flag_matches_true_exactly(string text, bool expected)
    {
        // Starts from the opposite value, so a handler that left the flag alone would fail in each
        // case.
        AppConst.isLiuhai = !expected;
        Deliver("GlobalScripts", "SetCurIphoneModel", text);
        Assert.Equal(expected, AppConst.isLiuhai);
    }

    [Fact]
    public void Game_data_sets_the_identity_and_logs_it()
    {
        // A message of three pieces carries no address, so the one read here must still be in
        // place afterwards.
        var address = GameDefine.JavaServerAddress;
        Deliver("GlobalScripts", "InitGameData", "901_2500_1.5");
        Assert.Equal((901, 2500, 1.5f, address), (GameDefine.GameID, GameDefine.ChannelID, GameDefine.Version, GameDefine.JavaServerAddress));
        // The whole list is compared, so the order of the four lines counts and any further error
        // line fails the test.
        Assert.Equal(new[] { "GmaeId = 901", "ChannelID = 2500", "Version = 1.5", "JavaServerAddress = " + address }, Lines(LogLevel.Error));

        Deliver("GlobalScripts", "InitGameData", "77_9400_2_https://sdk.test/a_b/");
        Assert.Equal((77, "https://sdk.test/a"), (GameDefine.GameID, GameDefine.JavaServerAddress));
        Assert.True(GameDefine.IsGoogle);
    }

    [Theory]
    [InlineData("5_x_1", 5, 2500)]
    [InlineData("6", 6, 2500)]
    public void Bad_game_data_fails_after_setting_the_pieces_before_it(string text, int gameId, int channel)
    {
        // Pieces are applied from left to right, with no rollback. "5_x_1" sets the game to 5 and
        // stops at "x", so the channel keeps 2500; "6" stops for want of a second piece. The
        // identity lines are not logged then, and the failure shows up as one logged exception
        // instead of escaping from the frame step.
        Deliver("GlobalScripts", "InitGameData", text);
        Assert.Equal((gameId, channel), (GameDefine.GameID, GameDefine.ChannelID));
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Single(Lines(LogLevel.Exception));
    }

    [Fact]
    public void Save_callbacks_pass_three_pieces_to_the_scripts()
    {
        Deliver("GlobalScripts", "OnSaveScordCallback", "1_ok_77_extra");
        var call = Assert.Single(ScriptCalls);
        Assert.Equal("TalkingLua.OnSaveScordCallback", call.Path);
        Assert.Equal(new object?[] { "1", "ok", "77" }, call.Args);
        Assert.Contains("保存的回调字符串 1_ok_77_extra", Lines(LogLevel.Warning));

        // Two pieces are too few: the handler fails before it calls the script, so the single call
        // counted here is still the one from the first message.
        Deliver("GlobalScripts", "OnSaveScordCallback", "1_ok");
        Assert.Single(ScriptCalls);
        Assert.Contains("OnSaveScordCallback needs three pieces", Assert.Single(Lines(LogLevel.Exception)), StringComparison.Ordinal);
    }

    [Fact]
    public void Downloaded_save_data_reaches_the_scripts_and_the_log_shows_its_size_only()
    {
        const string save = "{\"gold\":123456,\"name\":\"玩家\"}";
        Deliver("GlobalScripts", "OnDownRecordSuccess", save);
        Deliver("GlobalScripts", "OnThridLoginSuccess", "google_42");
        Assert.Equal(new[] { ("TalkingLua.OnDownRecordSuccess", save), ("TalkingLua.OnThridLoginSuccess", "google_42") },
            ScriptCalls.Select(c => (c.Path, (string)c.Args.Single()!)));
        // Both messages were delivered by now, so one warning in total also shows that the login
        // text is not logged at that level.
        var line = Assert.Single(Lines(LogLevel.Warning));
        Assert.StartsWith("当下载成功的数据 ", line, StringComparison.Ordinal);
        Assert.Contains(save.Length.ToString(CultureInfo.InvariantCulture), line, StringComparison.Ordinal);
        Assert.DoesNotContain("gold", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_address_message_changes_the_country()
    {
        // Begins with another country, so that GB can only come from the message.
        GameDefine.SetCountry("US", false);
        Deliver("GlobalScripts", "SetAddressInfo", "GB");
        Assert.Equal("GB", GameDefine.Country);
        Assert.Equal("GB", PlayerPrefs.GetString("country"));
    }

    [Fact]
    public void Messages_for_a_missing_object_or_method_are_dropped_with_a_warning()
    {
        // Neither message may throw, since the second has to be handled after the first was
        // dropped. The warnings come in the order of delivery.
        Deliver("Nobody", "OnMessage", "x");
        Deliver("GlobalScripts", "NoSuchMethod", "x");
        var warnings = Lines(LogLevel.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"Nobody\"", warnings[0], StringComparison.Ordinal);
        Assert.Contains("GlobalScripts/NoSuchMethod", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Set_up_makes_global_scripts_and_one_kept_reward_receiver()
    {
        var global = GameObject.Find("GlobalScripts");
        Assert.NotNull(global);
        Assert.Same(global, GameDefine.GlobalGame);
        Assert.NotNull(global!.GetComponent<QVReceive>());
        var first = RewardMessage.Instance;
        Assert.NotNull(first);

        // A second receiver has to give way to the first: it is gone after one frame, and Instance
        // still points to the first. The start call to Java is counted over the set-up and this
        // frame together, so the duplicate must not repeat it.
        var second = new GameObject("RewardMessage").AddComponent<RewardMessage>();
        Host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, RewardMessage.Instance);
        Assert.Single(Java.Calls, c => c.EndsWith("#clickStartGame()", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_unit_tells_the_scripts_each_time_it_is_enabled()
    {
        // Adding the component enables it and makes the first script call; switching it off and on
        // makes the second. No frame step is needed in between.
        var unit = new GameObject("log").AddComponent<SeeLogRealUnit>();
        unit.Enabled = false;
        unit.Enabled = true;
        Assert.Equal(new[] { "TalkingLua.SeeLogReal", "TalkingLua.SeeLogReal" }, ScriptCalls.Select(c => c.Path));
    }

    [Fact]
    public void Messages_sent_from_another_thread_arrive_on_the_main_thread_in_order()
    {
        var sender = new Thread(() =>
        {
            SdkMessages.Send("GlobalScripts", "OnThridLoginSuccess", "a");
            SdkMessages.Send("GlobalScripts", "OnThridLoginSuccess", "b");
        });
        sender.Start();
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        // The sender has finished by now, so an empty list proves that Send only queues and that
        // the next frame step does the delivery.
        Assert.Empty(ScriptCalls);
        Host.Step();
        Assert.Equal(new[] { "a", "b" }, ScriptCalls.Select(c => (string)c.Args[0]!));
    }

    [Fact]
    public void Command_line_messages_wait_for_their_object()
    {
        var feeder = SdkMessageFeeder.Create(new[] { new SdkMessage("Later", "OnThridLoginSuccess", "x"), new SdkMessage("GlobalScripts", "OnThridLoginSuccess", "y") });
        Host.Step();
        Host.Step();
        // The first message waits for an object that does not exist yet and holds back the second,
        // although "GlobalScripts" is already there. This keeps the order: once "Later" appears,
        // one frame delivers x and then y.
        Assert.Equal(2, feeder.Pending);
        new GameObject("Later").AddComponent<QVReceive>();
        Host.Step();
        Assert.Equal(0, feeder.Pending);
        Assert.Equal(new[] { "x", "y" }, ScriptCalls.Select(c => (string)c.Args[0]!));
    }

    [Theory]
    [InlineData("GlobalScripts/_GetCurLang/en-US", "GlobalScripts", "_GetCurLang", "en-US")]
    [InlineData("GlobalScripts/InitGameData/1_2_3_https://a/b/", "GlobalScripts", "InitGameData", "1_2_3_https://a/b/")]
    [InlineData("RewardMessage/OnMessage/", "RewardMessage", "OnMessage", "")]
    [InlineData("a/b", null, null, null)]
    [InlineData("/b/c", null, null, null)]
    [InlineData("a//c", null, null, null)]
    [InlineData("", null, null, null)]
    public void Message_text_on_the_command_line_is_object_method_text(string value, string? obj, string? method, string? text)
    {
        // Only the first two slashes separate, so a URL in the text keeps its own. The text may be
        // empty, but an empty object or method name is refused, as is a value with fewer than two
        // slashes.
        bool ok = SdkMessage.TryParse(value, out var m);
        Assert.Equal(obj != null, ok);
        if (ok) Assert.Equal(new SdkMessage(obj!, method!, text!), m);
    }
}
