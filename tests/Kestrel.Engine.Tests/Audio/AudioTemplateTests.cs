/*
 * Loads scenes from JSON through the engine host and checks what their AudioSource components do
 * with the fields they are given. Each test writes its clips and scene under the fixture's
 * temporary package before LoadScene, then reads the components back by object name. Playback is
 * advanced by stepping the host's fixed 25 ms clock, so no real time passes.
 */
namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class AudioTemplateTests : EngineFixture
{
    void WriteClip(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, "package", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_template_source_plays_on_awake_with_its_fields()
    {
        // At 8000 frames a second, 4080 frames last 0.51 s, and pitch 2 shortens that to 0.255 s.
        // The loop clip lasts only 0.1 s.
        WriteClip("Resources/Sounds/beep.wav", TestSounds.Wav(4080));
        WriteClip("Sounds/loop.wav", TestSounds.Wav(800));
        WriteScene("Main", """
        {"objects":[
          {"name":"Beep","components":[{"type":"AudioSource","fields":{"clip":"Sounds/beep","volume":0.5,"pitch":2,"spatialBlend":0.25}}]},
          {"name":"Loop","components":[{"type":"AudioSource","fields":{"clip":"Sounds/loop.wav","loop":true,"mute":true}}]},
          {"name":"Quiet","components":[{"type":"AudioSource","fields":{"clip":"Sounds/beep","playOnAwake":false}}]}
        ]}
        """);

        Assert.NotNull(Host.Scenes.LoadScene("Main"));
        var beep = GameObject.Find("Beep")!.GetComponent<AudioSource>()!;
        var loop = GameObject.Find("Loop")!.GetComponent<AudioSource>()!;
        var quiet = GameObject.Find("Quiet")!.GetComponent<AudioSource>()!;

        Assert.Empty(Warnings());
        Assert.Equal(("beep", 0.5f, 2f, 0.25f), (beep.Clip!.Name, beep.Volume, beep.Pitch, beep.SpatialBlend));
        Assert.True(beep.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0f, loop.EffectiveVolume);
        Assert.False(quiet.IsPlaying);
        Assert.NotNull(quiet.Clip);

        // Eleven frames make 0.275 s, just past the end of beep at 0.255 s; ten would stop at 0.25
        // s. The loop has wrapped round by then and still plays.
        Frames(11);
        Assert.False(beep.IsPlaying);
        Assert.True(loop.IsPlaying);
    }

    [Fact]
    public void A_missing_or_outside_clip_is_one_warning_and_a_silent_source()
    {
        WriteScene("Main", """
        {"objects":[
          {"name":"A","components":[{"type":"AudioSource","fields":{"clip":"Sounds/none"}}]},
          {"name":"B","components":[{"type":"AudioSource","fields":{"clip":"../secret.wav"}}]}
        ]}
        """);

        Assert.NotNull(Host.Scenes.LoadScene("Main"));

        // One warning for each bad clip; the scene itself still loads and keeps both objects.
        Assert.Equal(2, Warnings().Count);
        foreach (var name in new[] { "A", "B" })
        {
            var s = GameObject.Find(name)!.GetComponent<AudioSource>()!;
            Assert.Null(s.Clip);
            Assert.False(s.IsPlaying);
        }
    }
}
