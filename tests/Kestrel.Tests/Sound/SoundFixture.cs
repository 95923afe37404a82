/*
 * Gives the sound tests silent WAV clips, a clip source that records its use and a host with a
 * SoundManager on a "GameManager" object. A test adds clips under "path/name", plays them through
 * Sound and steps frames, then looks at the music sources or the recorded requests. The facade is
 * reset before the manager is made and again after the host is disposed, so no manager carries
 * over to the next test.
 */
using Kestrel.Engine;
using Kestrel.Tests.Boot;

namespace Kestrel.Tests.Sound;

/// <summary>Clips by "path/name" as the resource manager would hand them out, with a record of what was asked and returned.</summary>
sealed class RecordingClips : ISoundClipSource
{
    public readonly Dictionary<string, AudioClip> Loaded = new(StringComparer.Ordinal);
    public readonly List<string> Asked = new();
    public readonly List<object> Returned = new();

    public AudioClip? GetClip(string path, string name, object requester)
    {
        // The request is recorded before the lookup, so a missing clip, which gives null, is
        // listed too.
        Asked.Add(path + "/" + name);
        return Loaded.GetValueOrDefault(path + "/" + name);
    }

    public void ReturnAll(object requester) => Returned.Add(requester);
}

/// <summary>Silent clips in real 16-bit mono WAV files.</summary>
static class TestWav
{
    public static AudioClip Clip(string name, float seconds)
    {
        var clip = AudioClip.Load(Bytes(seconds), name + ".wav");
        Assert.NotNull(clip);
        return clip;
    }

    public static byte[] Bytes(float seconds, int rate = 8000)
    {
        // Two bytes a sample: 0.5 s at 8000 Hz gives 4000 samples and 8000 data bytes.
        int samples = (int)(seconds * rate), data = samples * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals are written as bare bytes; a plain string would get a length prefix and
        // spoil the header. The RIFF size leaves out its own first 8 bytes, hence 36 more than the
        // data.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>A headless host with a "GameManager" object, a sound manager on it and real WAV clips.</summary>
public abstract class SoundFixture : BootHost
{
    internal readonly RecordingClips Clips = new();
    protected SoundManager Sound;
    protected GameObject GameManagerObject;

    protected SoundFixture()
    {
        AppFacade.ResetForTests();
        GameManagerObject = new GameObject("GameManager") { Tag = "GameManager" };
        Sound = AddManager();
    }

    /// <summary>
    /// Can be called again for a second manager on the same object; both then share one clip source
    /// and its records.
    /// </summary>
    protected SoundManager AddManager()
    {
        var sound = GameManagerObject.AddComponent<SoundManager>();
        sound.ClipSource = Clips;
        return sound;
    }

    protected static AudioClip Wav(string name, float seconds) => TestWav.Clip(name, seconds);

    protected static byte[] WavBytes(float seconds) => TestWav.Bytes(seconds);

    protected void AddClip(string path, string name, float seconds = 5) => Clips.Loaded[path + "/" + name] = Wav(name, seconds);

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    /// <summary>Steps until the game time passes the mark.</summary>
    protected void RunUntil(float gameTime)
    {
        // The step limit ends the loop even if game time stands still, and it does so without an
        // error.
        for (int i = 0; i < 100000 && Time.GameTime < gameTime; i++) Host.Step();
    }

    /// <summary>
    /// Needs an existing music node whose children each carry an AudioSource; the list follows the
    /// order of the children.
    /// </summary>
    protected List<AudioSource> Music => Sound.BgmNode!.Children.Select(c => c.GameObject.GetComponent<AudioSource>()!).ToList();

    public override void Dispose()
    {
        base.Dispose();
        AppFacade.ResetForTests();
    }
}
