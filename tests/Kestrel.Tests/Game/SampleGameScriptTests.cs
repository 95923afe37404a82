/*
 * Runs the game's Lua scripts inside the host and checks them from the C# side: the object tree,
 * the managers, the stored preferences and the log. Tests step the host with RunUntil until a log
 * line or a state appears, then assert; most first reach the lobby or a match through LogIn or
 * StartMatch. Some call Lua or the UI manager directly to reach a state without playing up to it.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Game;

/// <summary>The sample game's scripts in the real host: its name pattern, its pages under the host's UI manager, and its sound switches.</summary>
[Collection("engine")]
public sealed class SampleGameScriptTests : SampleGameHost
{
    /// <summary>
    /// The second and third values are separate because the pattern sees the raw name while the
    /// login sees what the field kept. They part in the last row: 13 letters fail the pattern, yet
    /// the field cuts them to 12 and the login succeeds.
    /// </summary>
    public static TheoryData<string, bool, string?> Names => new()
    {
        // The name, whether the pattern takes it, and the name the login keeps (none: refused).
        { "ada", true, "ada" },
        { "黑白棋", true, "黑白棋" },
        { "名a_b-1", true, "名a_b-1" },
        { "abcdefghijkl", true, "abcdefghijkl" },
        { "", false, null },
        { "a", false, null },
        { "名", false, null },
        { "ab cd", false, null },
        { "a'b", false, null },
        { "😀😀", false, null },
        // The field holds twelve characters at most.
        { "abcdefghijklm", false, "abcdefghijkl" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_two_to_twelve_letters_digits_or_chinese_characters(string name, bool valid, string? kept)
    {
        RunUntil(() => Count("page shown: LoginPage") == 1, "the login page");
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // Handed over as a global instead of being written into the script text, so a name with a
        // quote, such as a'b, can't break the Lua source.
        using (var globals = lua.GetTable("_G")!) globals["typed"] = name;
        Assert.Equal([valid], lua.DoString("return require('ui/page/LoginPage').Valid(typed)"));

        // Goes through the real input field, so its length limit applies before the login script
        // reads the name.
        SampleGameRig.Find("LoginPage/Name")!.GameObject.GetComponent<InputField>()!.Text = name;
        Press("LoginPage/Login");
        // An accepted name needs the server's answer, so the test steps on until it is logged; a
        // refusal is expected on the page as soon as the button has been pressed.
        if (kept != null) RunUntil(() => Count($"logged in as {kept} (player 1)") == 1 && Count("page shown: LobbyPage") == 1, "the login");
        else Assert.Equal("名字要 2 到 12 个字母、数字或汉字", TextOf("LoginPage/Status"));
        // Only an accepted name may be stored, and in the form the field kept.
        Assert.Equal(kept ?? "", PlayerPrefs.GetString("USER_ID", ""));
    }

    [Fact]
    public void The_host_ui_manager_shows_finds_hides_and_replaces_the_games_pages()
    {
        LogIn();
        var ui = Kestrel.LuaHelper.GetUIManager()!;
        Assert.Same(SampleGameRig.Find("LobbyPage")!.GameObject, ui.GetPage("LobbyPage"));

        ui.ShowPage("SettingsPage", 0, null);
        Assert.Same(SampleGameRig.Find("SettingsPage")!.GameObject, ui.GetPage("SettingsPage"));
        // Showing a page leaves the one below it in place, unlike ReplacePage further down.
        Assert.True(SampleGameRig.Shown("LobbyPage"));
        ui.HidePage("SettingsPage");
        // The page's removal is looked for only after one more step of the host.
        Host.Step();
        Assert.Null(ui.GetPage("SettingsPage"));
        Assert.Null(SampleGameRig.Find("SettingsPage"));

        ui.ReplacePage("MatchPage", 0, null);
        RunUntil(() => Count($"match started with seed {Seed}") == 1, "the match");
        Assert.Null(ui.GetPage("LobbyPage"));
        ui.HideAllPage();
        Host.Step();
        Assert.Null(ui.GetPage("MatchPage"));
        Assert.All(new[] { "LoginPage", "LobbyPage", "MatchPage", "SettingsPage", "EndPage" }, page => Assert.Null(SampleGameRig.Find(page)));
        // Every request was completed by the scripts' CallBack, so each page can be asked for again.
        Assert.Empty(ui.m_LoadRequests);
    }

    [Fact]
    public void The_settings_switch_music_and_effects_in_the_hosts_sound_manager_and_keep_them()
    {
        LogIn();
        var sound = Kestrel.LuaHelper.GetSoundManager()!;
        // Looked up afresh at each call, as the first child of the music node; it throws if no
        // music has been set up.
        AudioSource Music() => sound.BgmNode!.GetChild(0).GameObject.GetComponent<AudioSource>()!;
        Assert.Equal("music", Music().GameObject.Name);
        Assert.True(Music().IsPlaying);

        Press("LobbyPage/Settings");
        Press("SettingsPage/Effects");
        // The preference holds 1 for off and 0 for on, the reverse of what the caption might
        // suggest.
        Assert.Equal((1, "音效：关"), (PlayerPrefs.GetInt("MULT_EFFECT"), TextOf("SettingsPage/Effects/Caption")));
        Press("SettingsPage/Music");
        Assert.Equal((1, "音乐：关"), (PlayerPrefs.GetInt("MULT_BGM"), TextOf("SettingsPage/Music/Caption")));
        // Music is silenced by muting its source, not by taking it away, so the same lookup still
        // finds it.
        Assert.True(Music().Mute);

        Press("SettingsPage/Music");
        Press("SettingsPage/Effects");
        Assert.Equal((0, 0), (PlayerPrefs.GetInt("MULT_BGM"), PlayerPrefs.GetInt("MULT_EFFECT")));
        Assert.False(Music().Mute);
        // Unmuting must be enough to hear the music again, with no new start of the track.
        Assert.True(Music().IsPlaying);
        Press("SettingsPage/Back");
        Host.Step();
        Assert.Null(SampleGameRig.Find("SettingsPage"));
    }

    [Fact]
    public void A_turned_piece_spins_and_ends_upright_in_the_colour_of_the_board()
    {
        StartMatch();
        // On the board of 8 by 8, cell 27 lies directly below cell 19 (19 + 8), so a move to 19
        // turns the piece there.
        Press("MatchPage/Board/Cell19");
        RunUntil(() => Lines().Any(l => l.StartsWith("move 19 answered with ", StringComparison.Ordinal)), "the answer");
        var piece = SampleGameRig.Find("MatchPage/Board/Cell27/Piece")!;
        // Keeps the narrowest width seen. The spin shows as the horizontal scale shrinking, and a
        // value below 0.5 proves that it really ran.
        float least = 1;
        RunUntil(() => (least = Math.Min(least, piece.LocalScale.X)) < 0.5f, "the piece to spin");
        // The comparison is exact, so the animation has to finish by setting the scale to 1, not
        // just close to it.
        RunUntil(() => piece.LocalScale.X == 1f, "the piece upright again");
        Assert.True(SampleGameRig.Shown("MatchPage/Board/Cell27/Piece"));
    }

    public static TheoryData<string, string, string, float> EndPages => new()
    {
        // The result, the page's title, its look in look.json and that look's red.
        { "WON", "你赢了！", "won", 0.78f },
        { "LOST", "你输了", "lost", 0.45f },
        { "DRAW", "平局", "draw", 0.35f },
    };

    [Theory]
    [MemberData(nameof(EndPages))]
    public void Each_result_has_its_end_page(string result, string title, string look, float red)
    {
        LogIn();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        // Opens the page straight from Lua with a made-up result, so no match has to be played to
        // a win, loss or draw. The doubled braces become single ones, the Lua table passed to the
        // page.
        lua.DoString($"Kestrel.LuaHelper.GetUIManager():ReplacePage('EndPage', 0, {{ result = '{result}', black = 40, white = 24 }})");
        Assert.Contains("end page: " + look, Lines());
        Assert.Equal((title, "40 : 24"), (TextOf("EndPage/Result"), TextOf("EndPage/Score")));
        // Compared to three decimals, as the colour is a float.
        Assert.Equal(red, SampleGameRig.Find("EndPage")!.GameObject.GetComponent<Image>()!.Color.R, 3);
        // The button must lead to a playable match even though none came before; the count of 1
        // also shows that only one was started.
        Press("EndPage/Again");
        RunUntil(() => Count($"match started with seed {Seed}") == 1, "a new match");
    }
}
