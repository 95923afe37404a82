/*
 * Plays generated WAV, MP3 and Ogg clips through the audio backend and checks how long they last
 * and how many voices the device holds. One test drives RaylibAudioBackend directly, while its
 * device is still opening; the other goes through Play, which runs sources in a real window and
 * gathers its readings in a frame callback, to assert on them once the window has closed. Both can
 * point ALSA at a null device through an environment variable of the whole process, which must be
 * set before the device opens and cleared afterwards.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Kestrel.Engine.Raylib.Tests;

/// <summary>Sources playing in a window: on the sound device when there is one, on the virtual clock when not.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    /// <summary>
    /// Ends the window's run if the short clip never stops; endedAfter is then still -1 and fails
    /// its range check.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Builds a mono 16-bit PCM file: a 44-byte header, then two bytes a frame. Wav(2400) is 4844
    /// bytes and lasts 0.3 s at 8000 Hz.
    /// </summary>
    static byte[] Wav(int frames, int rate = 8000)
    {
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 2);
        // A square wave that changes sign every 20 frames, so 200 Hz at the default rate.
        for (int i = 0; i < frames; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(i / 20 % 2 == 0 ? 2000 : -2000));
        return b;
    }

    /// <summary>MPEG-1 layer III frames of silence, 1152 samples each at 44.1 kHz.</summary>
    static byte[] Mp3(int frames)
    {
        // Each frame takes 417 bytes, of which only the four header bytes are written; the zeros
        // of the new array stay as the rest. Forty frames last 40 * 1152 / 44100, about 1.04 s.
        var b = new byte[frames * 417];
        for (int f = 0; f < frames; f++) new byte[] { 0xFF, 0xFB, 0x90, 0x04 }.CopyTo(b, f * 417);
        return b;
    }

    static byte[] Ogg(byte[] wav, string folder)
    {
        string input = Path.Combine(folder, "in.wav"), output = Path.Combine(folder, "out.ogg");
        File.WriteAllBytes(input, wav);
        XTool.Run("oggenc", "-Q", "-o", output, input); // vorbis-tools, in the kestrel script's packages
        return File.ReadAllBytes(output);
    }

    const string NullAlsa = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    // ALSA's null device lets the device path run on a machine without sound; without it the machine
    // decides, and on one with no sound device this is the virtual clock's path.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_plays_its_length_in_real_time_and_the_device_voice_goes_with_it(bool nullAlsaDevice)
    {
        TestDisplay.Require();
        var alsaConfig = Path.Combine(Path.GetTempPath(), $"kestrel-null-alsa-{Environment.ProcessId}.conf");
        if (nullAlsaDevice)
        {
            File.WriteAllText(alsaConfig, NullAlsa);
            NativeEnvironment.Set("ALSA_CONFIG_PATH", alsaConfig);
        }
        try { Play(nullAlsaDevice); }
        finally
        {
            if (nullAlsaDevice)
            {
                // Cleared before the file is deleted, so the variable does not name a missing
                // file, and in the finally block, so a failed run does not pass the null device on
                // to later tests.
                NativeEnvironment.Set("ALSA_CONFIG_PATH", null);
                File.Delete(alsaConfig);
            }
        }
    }

    [Fact]
    public void Voices_started_while_the_device_is_still_opening_join_it_once_it_is_open()
    {
        var alsaConfig = Path.Combine(Path.GetTempPath(), $"kestrel-null-alsa-early-{Environment.ProcessId}.conf");
        File.WriteAllText(alsaConfig, NullAlsa);
        NativeEnvironment.Set("ALSA_CONFIG_PATH", alsaConfig);
        try
        {
            using var log = new EngineLog(null, null);
            double now = 0;
            // The clock stands at 0 throughout, so no voice can end by virtual time.
            var clock = new VirtualAudioBackend(() => now);
            var blip = AudioClip.Load(Wav(2400), "blip.wav", log)!;
            var song = AudioClip.Load(Mp3(40), "song.mp3", log)!;
            using var backend = new RaylibAudioBackend(log, clock);

            // Straight after the constructor: the device is opening on a worker.
            Assert.True(backend.Load(blip));
            int sound = backend.Play(blip, 0.5f, 1, false);
            int music = backend.Play(song, 1, 1, true);
            backend.Pause(music);

            // Nothing here waits for the worker, so the test relies on HasDevice giving the
            // settled answer.
            Assert.True(backend.HasDevice, "ALSA's null device did not open");
            // The paused song holds a device voice too: two voices, one of them playing. Stop,
            // unlike Pause, gives the voice up.
            Assert.Equal(2, backend.DeviceVoiceCount);
            Assert.True(backend.IsPlaying(sound));
            Assert.False(backend.IsPlaying(music));
            backend.Stop(sound);
            Assert.Equal(1, backend.DeviceVoiceCount);
        }
        finally
        {
            NativeEnvironment.Set("ALSA_CONFIG_PATH", null);
            File.Delete(alsaConfig);
        }
        // The backend was disposed at the end of the try block, which must have closed the device.
        Assert.False(Raylib_cs.Raylib.IsAudioDeviceReady());
    }

    static void Play(bool expectDevice)
    {
        using var window = new WindowedHost("Kestrel audio", "#101010", 200, 120);
        window.Host.TargetFrameRate = 60;
        var clip = AudioClip.Load(Wav(2400), "blip.wav", window.Host.Log)!; // 0.3 s
        var loop = AudioClip.Load(Wav(800), "hum.wav", window.Host.Log)!;
        var song = AudioClip.Load(Mp3(40), "song.mp3", window.Host.Log)!; // 1.04 s
        var wind = AudioClip.Load(Ogg(Wav(8000 * 2), window.Folder), "wind.ogg", window.Host.Log)!; // 2 s
        AudioSource? blip = null, hum = null, music = null, ambience = null;
        RaylibAudioBackend? backend = null;
        var watch = new Stopwatch();
        double endedAfter = -1;
        int devicePeak = 0, deviceAfterEnd = -1;
        bool hasDevice = false;
        window.Probe.OnFrame = probe =>
        {
            // The first frame only sets up: the sources are made here, inside the running window,
            // where the host's audio is the Raylib backend. Measuring starts with the next frame.
            if (blip == null)
            {
                backend = (RaylibAudioBackend)window.Host.Audio;
                blip = new GameObject("Blip").AddComponent<AudioSource>();
                blip.Clip = clip;
                hum = new GameObject("Hum").AddComponent<AudioSource>();
                hum.Loop = true;
                hum.Volume = 0.2f;
                hum.Clip = loop;
                music = new GameObject("Music").AddComponent<AudioSource>();
                music.Clip = song;
                ambience = new GameObject("Ambience").AddComponent<AudioSource>();
                ambience.Clip = wind;
                ambience.Pitch = 1.5f;
                blip.Play();
                hum.Play();
                music.Play();
                ambience.Play();
                hasDevice = backend.HasDevice;
                watch.Start();
                return;
            }
            devicePeak = Math.Max(devicePeak, backend!.DeviceVoiceCount);
            // The -1 lets only the first frame that finds the clip over set the time.
            if (endedAfter < 0 && !blip.IsPlaying) endedAfter = watch.Elapsed.TotalSeconds;
            // Waits 0.2 s more before counting, so the ended clip's voice has time to go. The run
            // thus lasts about 0.3 + 0.2 s, which the longer sources must outlive.
            if (endedAfter >= 0 && watch.Elapsed.TotalSeconds > endedAfter + 0.2)
            {
                deviceAfterEnd = backend.DeviceVoiceCount;
                EngineHost.Require().Quit();
            }
            if (watch.Elapsed > Limit) EngineHost.Require().Quit();
        };

        // At 60 frames a second this is 50 s, well beyond Limit, which therefore acts first.
        window.Run(maxFrames: 3000);

        var log = window.ReadLog();
        Assert.NotNull(backend);
        Assert.InRange(endedAfter, 0.25, 1.0);
        Assert.True(hum!.IsPlaying, "the looping source stopped");
        Assert.True(music!.IsPlaying, "the 1 s song ended within 0.5 s");
        Assert.True(ambience!.IsPlaying, "the 2 s ogg ended within 0.5 s");
        Assert.DoesNotContain("[WARN]", log, StringComparison.Ordinal);
        if (expectDevice) Assert.True(hasDevice, $"ALSA's null device did not open; log:\n{log}");
        if (hasDevice)
        {
            Assert.Contains("sound device open", log, StringComparison.Ordinal);
            // Four sources started and only the blip ended, so the peak is 4 and 3 remain.
            Assert.Equal((4, 3), (devicePeak, deviceAfterEnd));
        }
        else
        {
            Assert.Single(log.Split('\n'), l => l.Contains("no sound device: audio runs on a virtual clock", StringComparison.Ordinal));
            Assert.Equal((0, 0), (devicePeak, deviceAfterEnd));
        }
        // After the window closed the host is back on its own clock, and the voice kept its place.
        Assert.IsType<VirtualAudioBackend>(window.Host.Audio);
        Assert.False(window.Host.Audio.HasDevice);
        Assert.False(Raylib_cs.Raylib.IsAudioDeviceReady());
    }
}
