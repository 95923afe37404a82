/*
 * Checks how AudioClip reads wave, MP3 and Ogg Vorbis data built by TestSounds, without playing
 * it. Good data must yield name, format and length, while bad data must yield null and a single
 * warning in the log.
 */
namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class AudioClipTests : EngineFixture
{
    [Theory]
    [InlineData(8000, 1, 8000, 16, false, 1.0f)]
    [InlineData(11025, 2, 22050, 16, true, 0.5f)]
    [InlineData(4410, 2, 44100, 8, false, 0.1f)]
    [InlineData(24000, 1, 48000, 24, true, 0.5f)]
    public void A_wav_header_gives_the_clip_its_format_and_length(int frames, int channels, int rate, int bits, bool extraChunk, float seconds)
    {
        // The upper-case extension is deliberate: it must come back in lower case and must not end
        // up in the clip's name.
        var clip = AudioClip.Load(TestSounds.Wav(frames, channels, rate, bits, extraChunk: extraChunk), "Sounds/beep.WAV", Host.Log);

        Assert.NotNull(clip);
        Assert.Equal(("beep", ".wav"), (clip.Name, clip.Extension));
        Assert.Equal((frames, channels, rate), ((int)clip.Samples, clip.Channels, clip.Frequency));
        // The length is frames divided by rate, whatever the channels and bits: 11025 / 22050 =
        // 0.5 s.
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_wav_cut_short_plays_what_is_there()
    {
        var whole = TestSounds.Wav(8000);
        // Keeps the 44-byte header and 4000 frames of 2 bytes. The header still promises 8000
        // frames, but at 8 kHz the data present lasts 0.5 s.
        var clip = AudioClip.Load(whole[..(44 + 4000 * 2)], "cut.wav", Host.Log);

        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length, 4);
    }

    [Fact]
    public void Mp3_frames_give_the_length_without_a_device()
    {
        var clip = AudioClip.Load(TestSounds.Mp3(40), "music.mp3", Host.Log);

        Assert.NotNull(clip);
        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
        // An MP3 frame here holds 1152 samples, so 40 frames last about 1.045 s. The lower bound
        // allows for one frame not being counted.
        Assert.InRange(clip.Length, 39 * 1152 / 44100f, 40 * 1152 / 44100f + 0.001f);
    }

    [Fact]
    public void Ogg_vorbis_gives_the_exact_length_without_a_device()
    {
        var ogg = TestSounds.Ogg(TestSounds.Wav(11025, channels: 2, rate: 22050));

        var clip = AudioClip.Load(ogg, "theme.ogg", Host.Log);

        Assert.NotNull(clip);
        Assert.Equal((11025, 2, 22050), ((int)clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0.5f, clip.Length, 4);

        // Cut inside its headers, the stream has no audio to play.
        Assert.Null(AudioClip.Load(ogg[..Math.Min(ogg.Length, 200)], "cut.ogg", Host.Log));
        Assert.Single(Logged);
    }

    /// <summary>
    /// The cases range from no bytes, through noise and cut headers, to well-formed waves with an
    /// unsupported format or a zero rate. The last is a good wave under another extension, so the
    /// extension alone can cause a refusal.
    /// </summary>
    public static TheoryData<string, byte[]> Broken() => new()
    {
        { "empty.wav", [] },
        { "noise.wav", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() },
        { "header-only.wav", TestSounds.Wav(100)[..20] },
        { "no-data.wav", TestSounds.Wav(0)[..36] },
        { "adpcm.wav", TestSounds.Wav(100, format: 2) },
        { "zero-rate.wav", TestSounds.Wav(100, rate: 0) },
        { "noise.ogg", Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray() },
        { "fake.ogg", "OggS"u8.ToArray().Concat(new byte[200]).ToArray() },
        { "noise.mp3", Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 1)).ToArray() },
        { "song.flac", TestSounds.Wav(100) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_clip_is_one_log_line_and_null(string fileName, byte[] bytes)
    {
        var clip = AudioClip.Load(bytes, fileName, Host.Log);

        Assert.Null(clip);
        var line = Assert.Single(Logged);
        // The line has to name the file, since null tells the caller nothing about which clip
        // failed.
        Assert.Contains(fileName, line.Text, StringComparison.Ordinal);
        Assert.Equal(LogLevel.Warning, line.Level);
    }

    [Fact]
    public void A_missing_file_or_resource_is_one_log_line_and_null()
    {
        Assert.Null(AudioClip.LoadFile(Path.Combine(Root, "nowhere.wav"), Host.Log));
        Assert.Null(AudioClip.FromResources("Sounds/none"));
        // One warning for the file and one for the resource.
        Assert.Equal(2, Warnings().Count);
    }
}
