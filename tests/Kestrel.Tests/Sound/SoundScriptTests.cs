/*
 * Drives SoundManager from Lua the way game scripts do, through a small SoundMgr table that keeps
 * the manager and forwards calls to it. StartGame loads the script, adds the manager, connects the
 * recorded clips and passes the manager to SoundMgr.Init. The tests then call Lua functions and
 * check the C# players, or set values in C# and read them back in Lua. RestartGame followed by
 * StartGame shows which settings outlive the running game.
 */
using Kestrel.Engine;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Sound;

/// <summary>A Lua "SoundMgr" module driving the real sound manager; clips come from real WAV data.</summary>
[Collection("engine")]
public sealed class SoundScriptTests : ScriptHost
{
    /// <summary>
    /// Every function except Init and GroupVolume works on SoundMgr.manager, so Init must run
    /// first. GroupVolume returns the volume from before the change, which lets one call check both
    /// reading and writing.
    /// </summary>
    const string SoundScript = """
        SoundMgr = {}
        function SoundMgr.Init(manager) SoundMgr.manager = manager end
        function SoundMgr.PlayMusic(name) SoundMgr.manager:PlayBGM("sound/music.nimbo3d", name) end
        function SoundMgr.OnButtonOnClicked(name) SoundMgr.manager:PlayEffect("sound/ui.nimbo3d", name, 0, 0) end
        function SoundMgr.ClickOn(helper) SoundMgr.OnButtonOnClicked(helper.soundName) end
        function SoundMgr.Later(name, delay) SoundMgr.manager:PlayEffect("sound/ui.nimbo3d", name, delay, 0) end
        function SoundMgr.Mute(music, effects)
            SoundMgr.manager.BgmMute = music
            SoundMgr.manager.EffectMute = effects
        end
        function SoundMgr.GroupVolume(group, volume)
            local before = group.Volume
            group.Volume = volume
            return before
        end
        function SoundMgr.State() return SoundMgr.manager.BgmMute, SoundMgr.manager.EffectMute end
        """;

    /// <summary>
    /// Belongs to the test rather than the game, so clips registered once are still there for the
    /// manager created after a restart.
    /// </summary>
    readonly RecordingClips m_clips = new();
    SoundManager m_sound = null!;

    void StartGame()
    {
        StartScripts(SoundScript);
        m_sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        // Must be set before the first play, or the manager would not find the test's clips.
        m_sound.ClipSource = m_clips;
        Lua.CallFunction("SoundMgr.Init", m_sound);
    }

    void AddClip(string bundle, string name, float seconds) => m_clips.Loaded[bundle + "/" + name] = TestWav.Clip(name, seconds);

    /// <summary>
    /// Null when no music player exists. SingleOrDefault throws if there are two, so each use also
    /// checks that old music was not left behind.
    /// </summary>
    AudioSource? Music => m_sound.BgmNode!.Children.Select(c => c.GameObject.GetComponent<AudioSource>()).SingleOrDefault();

    [Fact]
    public void Scripts_play_music_clicks_and_delayed_effects_at_their_volumes()
    {
        AddClip("sound/music.nimbo3d", "town", 5);
        AddClip("sound/ui.nimbo3d", "click", 1);
        AddClip("sound/ui.nimbo3d", "coin", 1);
        StartGame();

        Lua.CallFunction("SoundMgr.PlayMusic", "town");
        Assert.True(Music!.IsPlaying);
        Assert.Equal("town", Music.Clip!.Name);

        // A button's marker names the click sound; the listener hands it to the scripts.
        var helper = new GameObject("Button").AddComponent<SoundEffectHelper>();
        helper.soundName = "click";
        // The C# component goes to Lua as an object, and the script reads soundName from it before
        // calling the same click function as the native path.
        Lua.CallFunction("SoundMgr.ClickOn", helper);
        var click = Assert.Single(m_sound.m_audios);
        Assert.True(click.IsPlaying);
        Assert.Equal("click", click.Clip!.Name);
        // The native click path: the same pooled player plays again.
        Util.CallMethod("SoundMgr", "OnButtonOnClicked", "click");
        Assert.Same(click, Assert.Single(m_sound.m_audios));
        Assert.True(click.IsPlaying);

        Lua.CallFunction("SoundMgr.Later", "coin", 0.5);
        // The delayed play adds no player yet, so the pool still holds only the click.
        Assert.Single(m_sound.m_audios);
        FramesUntil(() => m_sound.m_audios.Count == 2, "the delayed coin");
        Assert.Equal("coin", m_sound.m_audios[1].Clip!.Name);

        // Covers both ways a script can set a level: a method call for music and a plain field
        // write for effects.
        Run("SoundMgr.manager:SetbgmVolume(40) SoundMgr.manager.effVolume = 25");
        Frames(1);
        Assert.Equal(0.4f, Music.Volume, 3);
        Assert.All(m_sound.m_audios, a => Assert.Equal(0.25f, a.Volume, 3));
        // Whole numbers come back from Lua as 64-bit integers, hence the long literals.
        Assert.Equal(new object?[] { 40L, 25L }, Eval("SoundMgr.manager.bgmVolume, SoundMgr.manager.effVolume"));

        // A volume keeper for its own group of players.
        var group = new GameObject("Voices").AddComponent<MainSound>();
        var voice = new GameObject("voice");
        voice.Transform.SetParent(group.Transform, false);
        var player = voice.AddComponent<AudioSource>();
        // 50 is the group's level before the script changes it. The new level of 80 reaches the
        // child player as 0.8 on the next frame.
        Assert.Equal(new object?[] { 50L }, Lua.CallFunction("SoundMgr.GroupVolume", group, 80));
        Frames(1);
        Assert.Equal(0.8f, player.Volume, 3);
        Assert.Empty(LuaErrors());
    }

    /// <summary>
    /// The two switches are tested apart as well as together, so storing one under the other's key
    /// would fail. The case with both off comes at the end of the test.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_mute_switches_scripts_set_are_stored_and_hold_after_a_restart(bool music, bool effects)
    {
        AddClip("sound/music.nimbo3d", "town", 5);
        StartGame();
        Lua.CallFunction("SoundMgr.PlayMusic", "town");
        Lua.CallFunction("SoundMgr.Mute", music, effects);
        Assert.Equal(music, Music!.Mute);
        // The default of -1 separates a stored 0 from a key that was never written.
        Assert.Equal(music ? 1 : 0, PlayerPrefs.GetInt("MULT_BGM", -1));
        Assert.Equal(effects ? 1 : 0, PlayerPrefs.GetInt("MULT_EFFECT", -1));

        RestartGame();
        StartGame();
        Assert.Equal(new object?[] { music, effects }, Lua.CallFunction("SoundMgr.State"));
        // The backing fields must agree with the properties, as scripts can read either.
        Assert.Equal(new object?[] { music, effects }, Eval("SoundMgr.manager.m_bgmMute, SoundMgr.manager.m_effectMute"));
        Lua.CallFunction("SoundMgr.PlayMusic", "town");
        // Muted music is not even started.
        Assert.Equal(music, Music == null);

        // The stored 1s must be overwritten with 0s; if they were left in place, the next start
        // would come up muted again.
        Lua.CallFunction("SoundMgr.Mute", false, false);
        RestartGame();
        StartGame();
        Assert.Equal(new object?[] { false, false }, Lua.CallFunction("SoundMgr.State"));
        Assert.Empty(LuaErrors());
    }
}
