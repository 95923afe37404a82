/*
 * Checks SoundManager's music, effect pool, delayed plays, mute switches and volumes on a
 * simulated clock. Most tests register clips with AddClip, call the manager, then look at Music,
 * Sound.m_audios, Sound.DelayedCount and Clips.Asked, which records the clip requests. Time moves
 * only through Frames and RunUntil, so a check made straight after a call covers what that call
 * did by itself. A second class builds the manager by hand to cover a missing game manager and a
 * resource manager without bundles.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Sound;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because they change
/// static state such as Time.TimeScale, PlayerPrefs and AppFacade.Instance.
/// </summary>
[Collection("engine")]
public sealed class SoundManagerTests : SoundFixture
{
    [Fact]
    public void Set_up_builds_the_nodes_under_the_game_manager()
    {
        var node = GameManagerObject.Transform.Find(SoundManager.NAME_SOUND_NODE);
        Assert.NotNull(node);
        Assert.Same(node!.Find("BGM_NODE"), Sound.BgmNode);
        Assert.Same(node.Find("EFFECT_NODE"), Sound.EffectNode);
        Assert.True(Sound.Init);
        Assert.Single(GameManagerObject.Transform.Children, c => c.GameObject.Name == "SOUND_NODE");
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void The_same_music_keeps_playing_and_other_music_replaces_it()
    {
        AddClip("music/bgm", "town");
        AddClip("music/bgm", "battle");
        Sound.PlayBGM("music/bgm", "town");
        var first = Assert.Single(Music);
        Assert.True(first.IsPlaying && first.Loop);
        // Moves the playback position off zero, so that a restart by the second PlayBGM would show
        // as a changed time.
        Frames(10);
        float at = first.Time;
        Assert.True(at > 0);

        Sound.PlayBGM("music/bgm", "town");
        Assert.Same(first, Assert.Single(Music));
        // Exact equality holds because no frame runs between the two readings.
        Assert.Equal(at, first.Time);

        Sound.PlayBGM("music/bgm", "battle");
        var second = Assert.Single(Music);
        Assert.Equal("battle", second.Name);
        // The old player must be dead as soon as PlayBGM returns, because no frame is stepped in
        // between.
        Assert.False(EngineObject.IsAlive(first));
        Assert.False(first.IsPlaying);

        Sound.StopBGM();
        Assert.Empty(Music);
    }

    [Fact]
    public void Muted_music_is_not_loaded_and_unmuting_does_not_start_it()
    {
        AddClip("music/bgm", "town");
        Sound.BgmMute = true;
        Sound.PlayBGM("music/bgm", "town");
        // The mute check comes before the clip request, so muted music costs no load. The request
        // is dropped rather than remembered, which is why unmuting below starts nothing.
        Assert.Empty(Clips.Asked);
        Sound.BgmMute = false;
        Frames(3);
        Assert.Empty(Music);
    }

    [Fact]
    public void Mute_switches_apply_at_once_are_stored_and_read_back_after_a_restart()
    {
        AddClip("music/bgm", "town");
        Sound.PlayBGM("music/bgm", "town");
        Sound.BgmMute = true;
        // The setter reaches the player that is already running, without waiting for a frame.
        Assert.True(Music[0].Mute);
        Assert.Equal(0f, Music[0].EffectiveVolume);
        Assert.Equal(1, PlayerPrefs.GetInt("MULT_BGM"));
        Sound.EffectMute = true;
        Assert.Equal(1, PlayerPrefs.GetInt("MULT_EFFECT"));
        Sound.EffectMute = false;
        Assert.Equal(0, PlayerPrefs.GetInt("MULT_EFFECT"));

        // The stored switches must outlive the restart. The new GameManager object has to exist
        // before AddManager, since the manager looks for it while setting up.
        Restart();
        GameManagerObject = new GameObject("GameManager") { Tag = "GameManager" };
        Sound = AddManager();
        Assert.True(Sound.BgmMute);
        Assert.False(Sound.EffectMute);
        // Writes the preference behind the manager's back, so only the re-read in UpdateMuteState
        // can bring the 1 into m_effectMute.
        PlayerPrefs.SetInt("MULT_EFFECT", 1);
        Sound.UpdateMuteState();
        Assert.True(Sound.m_effectMute);
    }

    [Fact]
    public void An_effect_played_again_restarts_its_pooled_player()
    {
        AddClip("ui", "click", 1);
        var group = new AudioMixer().AddGroup("Effects");
        Sound.m_effectGroup = group;
        // A play in group 1 takes its pitch from the time scale, so 0.5 here gives the pitch of
        // 0.5 checked below, along with the routing to m_effectGroup.
        Time.TimeScale = 0.5f;
        Sound.PlayEffect("ui", "click", 0, 1);
        var player = Assert.Single(Sound.m_audios);
        Assert.True(player.IsPlaying);
        Assert.False(player.Loop);
        Assert.Same(group, player.OutputAudioMixerGroup);
        Assert.Equal(0.5f, player.Pitch);
        Assert.Same(Sound.EffectNode, player.Transform.Parent);
        Frames(5);
        int voice = player.Voice;

        Sound.PlayEffect("ui", "click", 0, 1);
        Assert.Same(player, Assert.Single(Sound.m_audios));
        // The pooled player is the same object, so a new voice number together with a time near
        // zero is what proves that it started over.
        Assert.NotEqual(voice, player.Voice);
        Assert.True(player.Time < 0.01f);
        // The second play finds its player in the pool and does not ask for the clip again.
        Assert.Single(Clips.Asked);

        // Another group keeps the player's routing and pitch.
        Time.TimeScale = 2f;
        Sound.PlayEffect("ui", "click", 0, 0);
        Assert.Equal(0.5f, player.Pitch);
    }

    [Fact]
    public void Identical_delayed_plays_are_one_and_the_delay_divides_by_the_time_scale()
    {
        AddClip("ui", "boom", 1);
        Time.TimeScale = 0.5f;
        // The wait is delay / TimeScale, here 1 / 0.5 = 2 seconds of game time. The two RunUntil
        // calls below bracket that moment at 1.9 and 2.05.
        float start = Time.GameTime;
        Sound.PlayEffect("ui", "boom", 1, 0);
        // Bundle, name, delay and group all match the play already waiting, so no second entry is
        // queued.
        Sound.PlayEffect("ui", "boom", 1, 0);
        Assert.Equal(1, Sound.DelayedCount);

        RunUntil(start + 1.9f);
        Assert.Empty(Sound.m_audios);
        RunUntil(start + 2.05f);
        var player = Assert.Single(Sound.m_audios);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, Sound.DelayedCount);
        Assert.Single(Clips.Asked);
    }

    [Fact]
    public void Muted_effects_neither_play_nor_queue()
    {
        AddClip("ui", "click");
        Sound.EffectMute = true;
        Sound.PlayEffect("ui", "click", 0, 0);
        // A delay of 2 would normally queue the play. While effects are muted it is dropped at
        // once, so it cannot sound later after an unmute.
        Sound.PlayEffect("ui", "click", 2, 0);
        Sound.PlayEffectOnPerson("ui", "click", new GameObject("hero"));
        Assert.Empty(Sound.m_audios);
        Assert.Equal(0, Sound.DelayedCount);
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_logs_nothing()
    {
        Sound.PlayBGM("music", "none");
        Sound.PlayEffect("ui", "none", 0, 1);
        Sound.PlayEffectOnPerson("ui", "none", new GameObject("hero"));
        Sound.PlayBGMFromRes("none");
        Frames(2);
        Assert.Empty(Music);
        Assert.Empty(Sound.m_audios);
        Assert.Empty(Lines(LogLevel.Warning).Concat(Lines(LogLevel.Error)));
    }

    /// <summary>
    /// Age is the position in m_audios: a later entry is newer. Of the stopped players that share a
    /// clip, a clean-up pass leaves the last one.
    /// </summary>
    [Fact]
    public void Clean_up_keeps_the_newest_player_of_each_clip_and_every_playing_one()
    {
        AddClip("ui", "a", 0.1f);
        AddClip("ui", "b", 0.1f);
        Sound.PlayEffect("ui", "a", 0, 0);
        Sound.PlayEffect("ui", "b", 0, 0);
        var oldestA = Sound.m_audios[0];
        var b = Sound.m_audios[1];
        // Added by hand, because PlayEffect would reuse the pooled player and never create a
        // duplicate.
        var newestA = new GameObject("a").AddComponent<AudioSource>();
        newestA.Clip = oldestA.Clip;
        Sound.m_audios.Add(newestA);

        // The 0.1 second clips have long ended by then, and 3.1 seconds is enough for a clean-up
        // pass to run.
        RunUntil(Time.GameTime + 3.1f);
        Assert.Equal(new[] { b, newestA }, Sound.m_audios);
        Assert.False(EngineObject.IsAlive(oldestA));

        // A playing duplicate stays.
        var playingA = new GameObject("a").AddComponent<AudioSource>();
        // The 60 second clip is still playing when the next pass runs, although this player stands
        // in the oldest slot.
        playingA.Clip = Wav("a", 60);
        playingA.Play();
        Sound.m_audios.Insert(0, playingA);
        RunUntil(Time.GameTime + 3.1f);
        Assert.Equal(new[] { playingA, b, newestA }, Sound.m_audios);
    }

    /// <summary>
    /// The dead player is last in the list. The first pass removes it and goes no further, so the
    /// stopped duplicate olderA survives until the second pass.
    /// </summary>
    [Fact]
    public void A_destroyed_player_leaves_the_pool_and_ends_that_pass()
    {
        AddClip("ui", "a", 0.1f);
        Sound.PlayEffect("ui", "a", 0, 0);
        var olderA = Sound.m_audios[0];
        var newerA = new GameObject("a").AddComponent<AudioSource>();
        newerA.Clip = olderA.Clip;
        Sound.m_audios.Add(newerA);
        var dead = new GameObject("gone").AddComponent<AudioSource>();
        Sound.m_audios.Add(dead);
        EngineObject.DestroyImmediate(dead.GameObject);

        RunUntil(Time.GameTime + 3.1f);
        Assert.Equal(new[] { olderA, newerA }, Sound.m_audios);
        RunUntil(Time.GameTime + 3.1f);
        Assert.Equal(new[] { newerA }, Sound.m_audios);
    }

    [Fact]
    public void StopSoundEffect_ignores_case_and_cancels_the_delayed_plays_of_that_name()
    {
        // Clips of 30 seconds cannot end by themselves during the test, so a silent player means
        // that it was stopped.
        AddClip("ui", "click", 30);
        AddClip("ui", "boom", 30);
        Sound.PlayEffect("ui", "click", 0, 0);
        Sound.PlayEffect("ui", "click", 5, 0);
        Sound.PlayEffect("ui", "boom", 5, 0);
        Sound.StopSoundEffect("CLICK");
        Assert.False(Sound.m_audios[0].IsPlaying);
        Assert.Equal(1, Sound.DelayedCount);
        // Runs past the moment at which both delayed plays were due. Only "boom" joins the pool,
        // and "click" stays silent because its delayed play was cancelled.
        RunUntil(Time.GameTime + 5.1f);
        Assert.Equal(new[] { "click", "boom" }, Sound.m_audios.Select(a => a.Name));
        Assert.True(Sound.m_audios[1].IsPlaying);
        Assert.False(Sound.m_audios[0].IsPlaying);
    }

    [Fact]
    public void Effects_on_a_person_are_attached_3d_and_pooled()
    {
        AddClip("ui", "hit", 30);
        var hero = new GameObject("hero");
        hero.Transform.LocalPosition = new System.Numerics.Vector3(4, 5, 0);
        Sound.PlayEffectOnPerson("ui", "hit", hero);
        var player = Assert.Single(Sound.m_audios);
        Assert.Same(hero.Transform, player.Transform.Parent);
        // The player sits at the hero's own origin, so it is heard from (4, 5, 0) and moves along
        // with the hero.
        Assert.Equal(System.Numerics.Vector3.Zero, player.Transform.LocalPosition);
        Assert.Equal(1f, player.SpatialBlend);
        Assert.True(player.IsPlaying);

        var other = new GameObject("other");
        // Only "hit" was registered as a clip, so "HIT" can succeed only through a pool lookup
        // that ignores case. The player found is then moved under the new person.
        Sound.PlayEffectOnPerson("ui", "HIT", other);
        Assert.Same(player, Assert.Single(Sound.m_audios));
        Assert.Same(other.Transform, player.Transform.Parent);
    }

    [Fact]
    public void Volume_levels_reach_every_player_each_frame()
    {
        AddClip("music", "town");
        AddClip("ui", "click");
        // Levels run from 0 to 100 and are divided by 100 for the player: 40 becomes 0.4. Music
        // started afterwards has that volume from the outset.
        Sound.SetbgmVolume(40);
        Sound.PlayBGM("music", "town");
        Assert.Equal(0.4f, Music[0].Volume);
        Sound.PlayEffect("ui", "click", 0, 0);
        Sound.effVolume = 25;
        Sound.bgmVolume = 70;
        // Plain writes to effVolume and bgmVolume reach the players in the per-frame update, so
        // one frame must pass first.
        Frames(1);
        Assert.Equal(0.25f, Sound.m_audios[0].Volume);
        Assert.Equal(0.7f, Music[0].Volume);
        Assert.Equal(0.7f, Sound.CurBgmVolume);
        var backend = (VirtualAudioBackend)Host.Audio;
        Assert.Equal(0.25f, backend.GetVolume(Sound.m_audios[0].Voice), 3);
    }

    [Fact]
    public void Steady_frames_with_music_and_pooled_effects_allocate_nothing()
    {
        AddClip("music", "town", 60);
        foreach (var name in new[] { "a", "b", "c" }) AddClip("ui", name, 60);
        Sound.PlayBGM("music", "town");
        foreach (var name in new[] { "a", "b", "c" }) Sound.PlayEffect("ui", name, 0, 0);
        // Runs outside the measurement, so that one-time allocations from starting the players are
        // not counted.
        Frames(200);
        Assert.Equal(0, Kestrel.Tests.Shared.SteadyAllocation.Least(() => Frames(200)));
    }

    [Fact]
    public void Renew_drops_delayed_plays_and_the_whole_pool()
    {
        AddClip("ui", "click", 30);
        Sound.PlayEffect("ui", "click", 0, 0);
        Sound.PlayEffect("ui", "click", 3, 0);
        // Keeps a reference, because Renew empties the list and the player could not be reached
        // through it afterwards.
        var player = Sound.m_audios[0];
        Sound.Renew();
        Assert.Empty(Sound.m_audios);
        Assert.Equal(0, Sound.DelayedCount);
        Assert.False(player.IsPlaying);
        // Renew stops the player at once, but its object is only gone after the next frame.
        Frames(1);
        Assert.False(EngineObject.IsAlive(player));
        Assert.Equal(0, Sound.EffectNode!.ChildCount);
    }

    [Fact]
    public void Destroying_the_manager_hands_its_clips_back()
    {
        EngineObject.DestroyImmediate(Sound);
        // The manager passes itself as the owner of the clips, and does so exactly once.
        Assert.Equal(new object[] { Sound }, Clips.Returned);
    }

    [Fact]
    public void Built_in_music_plays_from_the_resources_folder()
    {
        // Built-in music is looked up by file name without extension in Resources/AudioClips. It
        // bypasses the clip source, so Clips.Asked stays empty.
        var folder = Path.Combine(PackageDir, "Resources", "AudioClips");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "m_login.wav"), WavBytes(2));
        Sound.PlayBGMFromRes("m_login");
        var player = Assert.Single(Music);
        Assert.Equal("m_login", player.Name);
        Assert.True(player.IsPlaying && player.Loop);
        Assert.Equal(2f, player.Clip!.Length, 3);
        Assert.Empty(Clips.Asked);
    }
}

[Collection("engine")]
public sealed class SoundWithoutGameManagerTests : Boot.BootHost
{
    [Fact]
    public void Without_a_game_manager_the_error_is_logged_and_players_have_no_parent()
    {
        // The facade is shared static state. It is reset before the test so that no earlier
        // manager is found, and again at the end for the tests that follow.
        AppFacade.ResetForTests();
        var clips = new RecordingClips();
        clips.Loaded["ui/click"] = TestWav.Clip("click", 1);
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        sound.ClipSource = clips;
        // The error is already logged when AddComponent returns. Effects still play without the
        // node, only on players that have no parent.
        Assert.Equal(new[] { "Can not find Game Manager!!!" }, Lines(LogLevel.Error));
        Assert.Null(sound.BgmNode);
        sound.PlayEffect("ui", "click", 0, 0);
        var player = Assert.Single(sound.m_audios);
        Assert.Null(player.Transform.Parent);
        Assert.True(player.IsPlaying);
        AppFacade.ResetForTests();
    }

    [Fact]
    public void With_the_resource_manager_that_has_no_bundles_yet_nothing_plays()
    {
        AppFacade.ResetForTests();
        var root = new GameObject("GameManager") { Tag = "GameManager" };
        // Initialize is not called, so the resource manager knows no bundles. No ClipSource is set
        // on the sound manager either, and both plays must end quietly.
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var sound = root.AddComponent<SoundManager>();
        sound.PlayEffect("ui", "click", 0, 0);
        sound.PlayBGM("music", "town");
        Assert.Empty(sound.m_audios);
        Assert.Equal(0, sound.BgmNode!.ChildCount);
        EngineObject.DestroyImmediate(sound);
        AppFacade.ResetForTests();
    }
}
