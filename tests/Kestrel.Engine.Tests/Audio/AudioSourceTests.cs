/*
 * Checks AudioSource playback against VirtualAudioBackend, with Host.Step as the clock at 0.025 s
 * a frame. NewSource makes a source with a 0.51 s tone, and FramesUntilSilent counts the steps
 * until it stops. Other tests read the backend's voice count and voice volumes to see that a
 * source releases its voice and passes on volume changes.
 */
namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class AudioSourceTests : EngineFixture
{
    // 0.51 s at 8 kHz: not a whole number of 25 ms frames, so float rounding cannot move the end.
    const int ClipFrames = 4080;

    AudioClip Clip() => AudioClip.Load(TestSounds.Wav(ClipFrames), "tone.wav", Host.Log)!;

    AudioSource NewSource(bool playOnAwake = false)
    {
        var go = new GameObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        s.Clip = Clip();
        return s;
    }

    /// <summary>
    /// Returns the number of the step after which the source is silent, counting from 1. If it
    /// still plays at the limit the result is -1, so a clip that does not end fails the comparison
    /// instead of looping forever.
    /// </summary>
    int FramesUntilSilent(AudioSource s, int limit = 400)
    {
        for (int n = 1; n <= limit; n++)
        {
            Host.Step();
            if (!s.IsPlaying) return n;
        }
        return -1;
    }

    /// <summary>
    /// The end falls within a frame, so the count rounds up: 0.51 / 0.025 = 20.4 gives 21, and at
    /// half pitch 40.8 gives 41.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 21)]    // 0.51 s / 0.025 s
    [InlineData(2f, 1f, 11)]    // half the time
    [InlineData(0.5f, 1f, 41)]
    [InlineData(1f, 0f, 21)]    // sound keeps unscaled time
    public void A_clip_stops_playing_after_its_length_over_the_pitch(float pitch, float timeScale, int frames)
    {
        var s = NewSource();
        s.Pitch = pitch;
        Host.Time.TimeScale = timeScale;
        s.Play();
        Assert.True(s.IsPlaying);

        Host.Step();
        Assert.Equal(0.025f * pitch, s.Time, 4);
        // The step taken above to check the time is added back as the 1.
        Assert.Equal(frames, 1 + FramesUntilSilent(s));
        Assert.Equal(0f, s.Time);
        // A clip that runs out must rewind and also hand its voice back to the backend.
        Assert.Equal(0, ((VirtualAudioBackend)Host.Audio).VoiceCount);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_time_wraps()
    {
        var s = NewSource();
        s.Loop = true;
        s.Play();
        Frames(50); // 1.25 s: two passes and 0.23 s
        Assert.True(s.IsPlaying);
        Assert.Equal(1.25f - 2 * 0.51f, s.Time, 3);

        // Ending the loop lets the pass under way finish: 0.28 s more.
        s.Loop = false;
        // The position is 0.23 s into the third pass, and 0.28 / 0.025 = 11.2 rounds up to 12.
        Assert.Equal(12, FramesUntilSilent(s));
    }

    [Fact]
    public void Stop_pause_and_replay()
    {
        var s = NewSource();
        s.Play();
        Frames(4);
        s.Pause();
        Assert.False(s.IsPlaying);
        // A long pause must not move the position, which stays at the 4 frames, or 0.1 s, already
        // played.
        Frames(100);
        Assert.Equal(0.1f, s.Time, 4);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.Equal(17, FramesUntilSilent(s)); // 0.41 s left

        s.Play();
        Frames(2);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        s.Play();
        // Stop rewinds, so replaying takes the full 21 frames, unlike resuming after a pause.
        Assert.Equal(21, FramesUntilSilent(s));

        s.Play();
        s.Time = 0.4f;
        // From 0.4 s there is 0.11 s left, which is 4.4 frames, rounded up to 5.
        Assert.Equal(5, FramesUntilSilent(s));
    }

    [Fact]
    public void Steady_play_polling_and_replay_allocate_nothing()
    {
        var sources = Enumerable.Range(0, 4).Select(_ => NewSource()).ToArray();
        sources[0].Loop = true;
        var group = new AudioMixerGroup("Music");
        void Poll()
        {
            foreach (var s in sources)
                if (s.IsPlaying && s.Time < 0) throw new InvalidOperationException();
            // Switches between two values so that every call is a real change that has to reach
            // the voices.
            group.Volume = group.Volume == 1f ? 0.5f : 1f;
            Host.Audio.Update();
        }
        void Replay()
        {
            foreach (var s in sources) { s.Stop(); s.Play(); }
        }
        foreach (var s in sources) s.OutputAudioMixerGroup = group;
        Replay();
        // Warm-up: one-time allocations happen here and in the replays around it, before anything
        // is measured.
        for (int i = 0; i < 30; i++) { Host.Step(); Poll(); }
        Replay();

        // The measured part calls the audio backend directly and not Host.Step, so allocations
        // elsewhere in the engine do not count.
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 30; i++) Poll();
            Replay();
            Poll();
        }));
    }

    [Fact]
    public void Playing_needs_a_clip_and_an_active_source()
    {
        var s = NewSource();
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);

        s.Clip = Clip();
        s.Enabled = false;
        s.Play();
        Assert.False(s.IsPlaying);
        // One warning for the missing clip and one for the disabled source.
        Assert.Equal(2, Warnings().Count);

        s.Enabled = true;
        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.GameObject.SetActive(true);
        s.Play();
        // Destroying the object while it plays must free its voice too.
        EngineObject.DestroyImmediate(s.GameObject);
        Assert.Equal(0, ((VirtualAudioBackend)Host.Audio).VoiceCount);
    }

    /// <summary>
    /// Each volume is a factor: 0.8 * 0.5 * 0.5 = 0.2. Mute forces the result to 0, and 1.7 is
    /// treated as 1 before multiplying.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 1f, 1f)]
    [InlineData(0.5f, false, 0.5f, 1f, 0.25f)]
    [InlineData(0.8f, false, 0.5f, 0.5f, 0.2f)]
    [InlineData(0.8f, true, 1f, 1f, 0f)]
    [InlineData(1.7f, false, 1f, 1f, 1f)]    // volumes clamp to 0..1
    [InlineData(-1f, false, 1f, 1f, 0f)]
    public void Effective_volume_is_source_times_groups_unless_muted(float volume, bool mute, float group, float master, float expected)
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        var s = NewSource();
        s.Loop = true;
        s.OutputAudioMixerGroup = music;
        // Playback starts before the volumes are set, so the changes must reach a voice that is
        // already running.
        s.Play();

        s.Volume = volume;
        s.Mute = mute;
        music.Volume = group;
        mixer.Master.Volume = master;

        Assert.Equal(expected, s.EffectiveVolume, 4);
        // The playing voice follows every change, the group's and its parent's included.
        Assert.Equal(expected, ((VirtualAudioBackend)Host.Audio).GetVolume(s.Voice), 4);
    }

    [Fact]
    public void A_source_moved_out_of_a_group_no_longer_follows_it()
    {
        var group = new AudioMixerGroup("Effects") { Volume = 0.5f };
        var s = NewSource();
        s.Loop = true;
        s.OutputAudioMixerGroup = group;
        s.Play();
        Assert.Equal(0.5f, ((VirtualAudioBackend)Host.Audio).GetVolume(s.Voice));

        // Leaving the group restores full volume at once, and the later change to the group must
        // have no effect on this voice.
        s.OutputAudioMixerGroup = null;
        group.Volume = 0.1f;
        Assert.Equal(1f, ((VirtualAudioBackend)Host.Audio).GetVolume(s.Voice));
    }
}
