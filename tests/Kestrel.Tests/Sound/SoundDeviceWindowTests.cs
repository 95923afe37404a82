/*
 * Plays a looping music clip and a short effect through SoundManager in a real window host, once
 * with ALSA's null device and once without setting up a device. A probe component starts both
 * sounds in its first frame, watches them in later frames and quits the host; the checks follow
 * after Run returns. Times come from a stopwatch, so they are real seconds and not game time.
 */
using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Sound;

/// <summary>The sound manager in a real window host, on ALSA's null sound device and on the virtual clock alone.</summary>
[Collection("engine")]
public sealed class SoundDeviceWindowTests : WindowTest
{
    const string NullAlsa = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";
    static readonly TimeSpan PlayLimit = TimeSpan.FromSeconds(15);

    public SoundDeviceWindowTests() : base("kestrel-sound-") => AppFacade.ResetForTests();

    public override void Dispose()
    {
        NativeEnvironment.Set("ALSA_CONFIG_PATH", null);
        AppFacade.ResetForTests();
        base.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Music_loops_and_an_effect_ends_after_its_length(bool nullDevice)
    {
        if (nullDevice)
        {
            var config = Path.Combine(Root, "alsa.conf");
            File.WriteAllText(config, NullAlsa);
            // Must be set before the host is built, so that the configuration is there when the
            // audio device opens.
            NativeEnvironment.Set("ALSA_CONFIG_PATH", config);
        }
        Hosts.Package = Root;
        using var host = Hosts.Build(options => new RaylibHost(options, "Kestrel sound"));
        host.TargetFrameRate = 60;
        var clips = new RecordingClips();
        clips.Loaded["sound/town"] = TestWav.Clip("town", 0.4f);
        clips.Loaded["sound/click"] = TestWav.Clip("click", 0.3f);
        var root = new GameObject("GameManager") { Tag = "GameManager" };
        var sound = root.AddComponent<SoundManager>();
        sound.ClipSource = clips;
        var watch = Stopwatch.StartNew();
        double effectEnded = -1, checkedAt = -1;
        bool musicPlayedOn = false, hadDevice = false;
        new GameObject("probe").AddComponent<FrameProbe>().OnFrame = () =>
        {
            // checkedAt only marks whether the sounds were started. The stopwatch restarts here,
            // so start-up time does not count towards the effect's length.
            if (checkedAt < 0)
            {
                sound.PlayBGM("sound", "town");
                sound.PlayEffect("sound", "click", 0, 0);
                checkedAt = 0;
                hadDevice = host.Audio.HasDevice;
                watch.Restart();
                return;
            }
            if (effectEnded < 0 && !sound.m_audios[0].IsPlaying) effectEnded = watch.Elapsed.TotalSeconds;
            // After 0.6 s the 0.4 s music would have ended if it did not loop, while the 0.3 s
            // effect has had time to finish.
            if (effectEnded >= 0 && watch.Elapsed.TotalSeconds > 0.6)
            {
                musicPlayedOn = sound.BgmNode!.GetChild(0).GameObject.GetComponent<AudioSource>()!.IsPlaying;
                host.Quit();
            }
            // Ends the run if the effect never stops; effectEnded is then still -1 and fails the
            // range check.
            if (watch.Elapsed > PlayLimit) host.Quit();
        };

        host.Run(maxFrames: 3000);

        if (nullDevice) Assert.True(hadDevice, "ALSA's null device did not open");
        // Ends on the device clock; the upper bound leaves room for a loaded machine's late frames.
        Assert.InRange(effectEnded, 0.25, 1.5);
        Assert.True(musicPlayedOn, "the 0.4 s music did not loop");
    }
}
