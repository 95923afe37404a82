/*
 * Plays an effect and a music track through SoundManager with ResourceManager supplying the clips
 * from bundle files that the test writes itself. Order matters: bundles and manifest are written
 * first, the resource manager is initialized from them, and only then is the sound manager added
 * and asked to play.
 */
using Kestrel.Engine;
using Kestrel.Tests.Assets;

namespace Kestrel.Tests.Sound;

/// <summary>The sound manager over the real resource manager and bundle files.</summary>
[Collection("engine")]
public sealed class SoundFromBundlesTests : AssetHost
{
    [Fact]
    public void Effects_and_music_load_from_bundles_and_go_back_when_the_manager_goes()
    {
        WriteBundle("sound/ui.nimbo3d", ("click.wav", TestWav.Bytes(0.5f)), ("town.wav", TestWav.Bytes(3)));
        WriteBundle("shaders.nimbo3d", ("glow.glsl", Text(Glsl)));
        WriteManifest(("shaders.nimbo3d", []), ("sound/ui.nimbo3d", []));
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        bool ready = false;
        res.Initialize("StreamingAssets", () => ready = true);
        // No frame is stepped after Initialize, so the callback must already have run by the time
        // it returns.
        Assert.True(ready, string.Join("\n", Lines()));
        var sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);

        sound.PlayEffect("sound/ui.nimbo3d", "click", 0, 0);
        sound.PlayBGM("sound/ui.nimbo3d", "town");
        var effect = Assert.Single(sound.m_audios);
        Assert.True(effect.IsPlaying);
        Assert.Equal("click", effect.Clip!.Name);
        Assert.True(sound.BgmNode!.GetChild(0).GameObject.GetComponent<AudioSource>()!.IsPlaying);
        var loaded = LoadedBundles();
        // A loaded bundle is listed by its bare name, so "sound/ui.nimbo3d" appears as "ui".
        Assert.Contains(loaded, b => b == "ui");

        EngineObject.DestroyImmediate(sound);
        Assert.DoesNotContain(LoadedBundles(), b => b == "ui");
        Assert.Empty(Lines(LogLevel.Warning, LogLevel.Error));
    }
}
