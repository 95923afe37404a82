/*
 * Works the lobby of the packed sample game as a player would: its match history, language
 * drop-down, sound switches and settings page. The tests log in through SampleGameHost, press
 * buttons or set component values, and step frames until the page or the log shows the result.
 * ShownRows turns the visible part of the history list into numbered labels, which the list tests
 * compare. Restart keeps the data folder and the log, so waits after it count a page's second
 * showing.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Game;

/// <summary>The sample game's lobby in the real host: its recycled list of past matches, its language and its switches.</summary>
[Collection("engine")]
public sealed class SampleGameLobbyTests : SampleGameHost
{
    const string Rows = "LobbyPage/History/Content";

    /// <summary>The labels of the rows on show, by the number each starts with.</summary>
    static SortedDictionary<int, string> ShownRows()
    {
        // Sorted by match number, because recycled rows need not lie in the content in the order
        // they are shown.
        var rows = new SortedDictionary<int, string>();
        var content = SampleGameRig.Find(Rows)!;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i);
            // Recycled rows that are not in use stay among the children, switched off, and do not
            // count as shown.
            if (!row.GameObject.ActiveSelf) continue;
            var label = row.Find("Label")!.GameObject.GetComponent<Text>()!.Content;
            // The number is the text before the first dot, so "12. ada" gives key 12. Two rows
            // with the same number would leave one entry rather than throw.
            rows[int.Parse(label[..label.IndexOf('.', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture)] = label;
        }
        return rows;
    }

    /// <summary>The rows a full list shows, once they are all placed.</summary>
    void WaitForRows() => RunUntil(() => ShownRows().Count >= 10, "the rows");

    /// <summary>
    /// Picks an entry of the drop-down by its code: "EN" presses OptionEN and waits for "language:
    /// EN". The wait wants exactly one such line and the log outlives a restart, so a test can
    /// choose each code only once.
    /// </summary>
    void ChooseLanguage(string code)
    {
        // The object can be found before DropDownSimple has its button, so the wait is on that
        // field and not on the object.
        RunUntil(() => SampleGameRig.Find("LobbyPage/Language")?.GameObject.GetComponent<DropDownSimple>()?.button != null, "the drop-down");
        Press("LobbyPage/Language");
        Press($"LobbyPage/Language/Scroll View/Viewport/Content/Option{code}");
        RunUntil(() => Count("language: " + code) == 1, "the switch to " + code);
    }

    static ScrollViewHandler List() => SampleGameRig.Find("LobbyPage/History")!.GameObject.GetComponent<ScrollViewHandler>()!;

    [Fact]
    public void The_lobby_lists_a_thousand_past_matches_with_the_one_just_played_first()
    {
        LogIn();
        WaitForRows();
        var first = ShownRows();
        Assert.Equal(1, first.Keys.First());
        // The rows must run from 1 without a gap: with 12 on show, exactly 1 to 12.
        Assert.Equal(Enumerable.Range(1, first.Count), first.Keys);
        // Made up, but not all alike.
        Assert.True(first.Values.Select(l => l[l.IndexOf(' ', StringComparison.Ordinal)..]).Distinct().Count() > 1, string.Join("\n", first.Values));

        // ScrollTo counts from zero, so index 999 is the row numbered 1000. The check below that
        // no row 1001 appears fixes the length of the list.
        List().ScrollTo(999, false);
        RunUntil(() => ShownRows().ContainsKey(1000), "the last row");
        Assert.DoesNotContain(1001, ShownRows().Keys);

        Press("LobbyPage/Play");
        RunUntil(() => Count($"match started with seed {Seed}") == 1, "the match");
        // Plays the first hinted cell turn after turn until the log reports the end. The limit of
        // 40 turns makes a match that never finishes fail instead of looping.
        for (int turn = 0; !Lines().Any(l => l.StartsWith("match over: ", StringComparison.Ordinal)); turn++)
        {
            Assert.True(turn < 40, "the match never ended");
            // Counted before the move, so the wait below sees the answer to this move and not an
            // earlier one. The last move may bring the end of the match instead.
            int answered = Lines().Count(l => l.StartsWith("move ", StringComparison.Ordinal));
            PlayFirstHighlighted();
            RunUntil(() => Lines().Count(l => l.StartsWith("move ", StringComparison.Ordinal)) > answered || Lines().Any(l => l.StartsWith("match over: ", StringComparison.Ordinal)), "the answer");
            // PlayFirstHighlighted throws when no cell shows a hint, so the next turn may start
            // only once one is there or the match is over.
            RunUntil(() => Lines().Any(l => l.StartsWith("match over: ", StringComparison.Ordinal)) || Enumerable.Range(0, 64).Any(c => SampleGameRig.Shown($"MatchPage/Board/Cell{c}/Hint")), "the next move");
        }
        // Split at spaces, a line such as "match over: WON 40:24" has the result at index 2 and
        // the score at index 3, which the colon then parts into 40 and 24.
        var over = Lines().Single(l => l.StartsWith("match over: ", StringComparison.Ordinal)).Split(' ');
        var score = over[3].Split(':');
        string result = over[2] switch { "WON" => "胜", "LOST" => "负", _ => "平" };
        Press("EndPage/Lobby");
        RunUntil(() => Count("page shown: LobbyPage") == 2, "the lobby again");
        WaitForRows();
        Assert.Equal($"1. ada 对 服务器  {score[0]} : {score[1]}  {result}", ShownRows()[1]);
        // The former first row must have moved down to second place. Its text is compared from the
        // first space on, because the number in front has changed from 1 to 2.
        Assert.Equal(first[1][first[1].IndexOf(' ', StringComparison.Ordinal)..], ShownRows()[2][ShownRows()[2].IndexOf(' ', StringComparison.Ordinal)..]);
    }

    [Fact]
    public void The_language_drop_down_switches_the_games_texts_and_keeps_the_choice_but_not_the_update_tree()
    {
        LogIn();
        WaitForRows();
        Assert.Equal(("开始对局", "中文"), (TextOf("LobbyPage/Play/Caption"), TextOf("LobbyPage/Language/Text")));

        ChooseLanguage("EN");
        Assert.Equal(("Play", "Settings", "English", "Music"),
            (TextOf("LobbyPage/Play/Caption"), TextOf("LobbyPage/Settings/Caption"), TextOf("LobbyPage/Language/Text"), TextOf("LobbyPage/Music/Caption")));
        Assert.Contains(" vs server ", ShownRows()[1], StringComparison.Ordinal);
        Assert.False(SampleGameRig.Shown("LobbyPage/Language/Scroll View"));
        // The game's language is stored under its own key, while AppConst.UserLanguage, which
        // belongs to the update address, must stay at CN.
        Assert.Equal(("EN", "CN"), (PlayerPrefs.GetString("reversi.lang", ""), AppConst.UserLanguage));

        // The next start finds its updates where it did and speaks English from the first page.
        Restart();
        RunUntil(() => Count("page shown: LoginPage") == 2, "the login page of the new start");
        Assert.EndsWith("/Android/CN/", AppConst.HotUpdateUrl, StringComparison.Ordinal);
        Assert.Equal("Log in", TextOf("LoginPage/Login/Caption"));
        Assert.DoesNotContain(Lines(), l => l.Contains("filelist", StringComparison.Ordinal) && l.Contains("404", StringComparison.Ordinal));

        Press("LoginPage/Login");
        RunUntil(() => Count("page shown: LobbyPage") == 2, "the lobby");
        ChooseLanguage("CN");
        Assert.Equal("开始对局", TextOf("LobbyPage/Play/Caption"));
    }

    [Fact]
    public void The_lobby_switches_for_music_and_effects_survive_a_restart()
    {
        LogIn();
        var toggles = new[] { "LobbyPage/Music", "LobbyPage/Effects" };
        // Looks the toggles up afresh on each call, so it also works after Restart, when the page
        // consists of new objects.
        bool[] On() => toggles.Select(t => SampleGameRig.Find(t)!.GameObject.GetComponent<Toggle>()!.IsOn).ToArray();
        Assert.Equal([true, true], On());
        foreach (var t in toggles)
        {
            RunUntil(() => SampleGameRig.Shown(t), t);
            SampleGameRig.Find(t)!.GameObject.GetComponent<Toggle>()!.IsOn = false;
        }
        // The stored numbers are mute flags, the reverse of the switches: a toggle turned off is
        // saved as 1.
        Assert.Equal((1, 1), (PlayerPrefs.GetInt("MULT_BGM"), PlayerPrefs.GetInt("MULT_EFFECT")));
        Assert.False(SampleGameRig.Find("LobbyPage/Music/Box/Check")!.GameObject.GetComponent<Image>()!.Enabled);

        // The settings page shows the same state and its switch moves the lobby's.
        Press("LobbyPage/Settings");
        Assert.Equal("音乐：关", TextOf("SettingsPage/Music/Caption"));
        Press("SettingsPage/Effects");
        // Both were off, so one press on the settings page turns effects back on and leaves music
        // as it was.
        Assert.Equal([false, true], On());

        Restart();
        LogIn(boots: 2);
        Assert.Equal([false, true], On());
        // The saved choice must reach the sound manager of the new start, not just the look of the
        // switch.
        Assert.True(Kestrel.LuaHelper.GetSoundManager()!.BgmMute);
    }

    [Fact]
    public void The_settings_page_pops_in_and_its_close_button_shrinks_it_away_and_buttons_bounce()
    {
        LogIn();
        var button = SampleGameRig.Find("LobbyPage/Settings")!;
        // The effect's bt field is empty until the component has set itself up, and a press before
        // that could not show the bounce.
        RunUntil(() => button.GameObject.GetComponent<BtnEffect>()!.bt != null, "the bounce ready");
        Press("LobbyPage/Settings");
        var page = SampleGameRig.Find("SettingsPage")!;
        // Read straight after the click, before another frame is stepped, so this is the size the
        // page starts to grow from.
        float least = page.LocalScale.X;
        float most = 1;
        // The condition also records the largest scale seen, frame by frame, and ends the wait
        // once the button has grown by more than one percent.
        RunUntil(() => (most = Math.Max(most, button.LocalScale.X)) > 1.01f, "the button to bounce");
        // The comparison is exact on purpose: the bounce has to end at a scale of 1, not merely
        // near it.
        RunUntil(() => button.LocalScale.X == 1f, "the button back to its size");

        // Waits until the close button has come to rest, so the close is pressed on a fully opened
        // page.
        RunUntil(() => SampleGameRig.Settled("SettingsPage/btn_close"), "the page popped in");
        Assert.True(least < 0.9f, $"the page started at {least}");

        Press("SettingsPage/btn_close");
        // The page object itself must be gone; one that was only hidden would still be found.
        RunUntil(() => SampleGameRig.Find("SettingsPage") == null, "the page closed");
        Assert.Equal(1, Count("page hidden: SettingsPage"));
        Assert.True(SampleGameRig.Shown("LobbyPage"));
        Assert.DoesNotContain(Lines(), l => l.Contains("出现报错", StringComparison.Ordinal) || l.Contains("没有找到关闭按钮", StringComparison.Ordinal));
    }
}
