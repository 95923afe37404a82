/*
 * Runs two engine hosts in one process and checks that what one holds does not show up in the
 * other. Static calls such as SortingLayer, Shader.Find and EventSystem.Current answer for the
 * current host: constructing a host makes it current, Enter does so for a scope, and leaving the
 * scope or disposing the host restores the one before. The tests cover drawing and texture caches,
 * then layers, pooled targets and event systems, and last asset bundles and shaders.
 */
using System.Numerics;
using System.Text;
using Kestrel.Engine.Templates;
using Kestrel.Engine.Tests.UI;

namespace Kestrel.Engine.Tests.Hosting;

[Collection("engine")]
public sealed class TwoHostsTests : CanvasFixture
{
    const string World = """
        {"name":"World","children":[
          {"name":"Camera","components":[{"type":"Camera"}]},
          {"name":"Hero","components":[{"type":"SpriteRenderer","fields":{"texture":"Art/icon.png","sortingLayer":"Front"}}]}]}
        """;

    const string Page = """
        {"name":"Page","rect":{},"components":[{"type":"Canvas","fields":{"sortingLayer":"Front"}}],"children":[
          {"name":"Icon","rect":{},"components":[{"type":"Image","fields":{"texture":"Art/icon.png"}}]},
          {"name":"Panel","rect":{},"components":[{"type":"Image","fields":{"color":"#00FF00"}}]}]}
        """;

    /// <summary>
    /// Fills a host with the layers and both templates. The layers are added inside the scope and
    /// before the templates, which name "Front"; each host needs its own registration.
    /// </summary>
    static void Build(EngineHost host)
    {
        using var scope = host.Enter();
        SortingLayer.Add("Back");
        SortingLayer.Add("Front");
        foreach (var json in new[] { World, Page })
            TemplateInstantiator.Instantiate(TemplateReader.Parse(json, "T.prefab.json"), null);
    }

    [Fact]
    public void Two_hosts_side_by_side_draw_the_same_scene_alike_each_from_its_own_caches()
    {
        Directory.CreateDirectory(Path.Combine(Root, "package", "Art"));
        File.WriteAllBytes(Path.Combine(Root, "package", "Art", "icon.png"), UITemplateTests.Png(8, 8, 200, 10, 10));
        using var other = NewHost("other-data");
        Build(Host);
        Build(other);
        // The steps are interleaved, so state leaking from one host would have a chance to disturb
        // the other's frame.
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            other.Step();
        }

        var mine = Commands(Host.BuildFrame());
        var theirs = Commands(other.BuildFrame());
        // One command each for the hero sprite, the icon and the panel.
        Assert.Equal(3, mine.Count);
        // Each host numbers its own drawing sequence, so the same scene sorts to the same keys in both.
        Assert.Equal(mine.Select(c => c.Command.SortKey), theirs.Select(c => c.Command.SortKey));
        Assert.Equal(mine.SelectMany(c => c.Vertices), theirs.SelectMany(c => c.Vertices));
        // The panel has only a colour, so its command has no texture; the hero and the icon are
        // the two left.
        var textures = mine.Zip(theirs).Where(p => p.First.Command.Texture != null).ToList();
        Assert.Equal(2, textures.Count);
        Assert.All(textures, p => Assert.NotSame(p.First.Command.Texture, p.Second.Command.Texture));
        // Hero and icon use the same file, so each host caches one asset, and the textures differ
        // between hosts.
        Assert.Equal(1, Host.PackageAssets.Count);
        Assert.Equal(1, other.PackageAssets.Count);
    }

    [Fact]
    public void Layers_pooled_targets_and_event_systems_of_one_host_stay_out_of_the_other()
    {
        SortingLayer.Add("Front");
        LayerMask.Define(8, "Enemies");
        var pooled = RenderTarget.GetTemporary(16, 16);
        // Released at once, so the next request for 16 by 16 in this host should return the same
        // target.
        RenderTarget.ReleaseTemporary(pooled);
        var canvas = NewCanvas();
        With<GraphicRaycaster>(canvas);
        // The cover fills the 960 by 540 canvas, so the point (480, 270) used below hits it.
        With<Image>(Child(canvas, "Cover", Vector2.Zero, new Vector2(960, 540)));
        var events = new GameObject("Events").AddComponent<EventSystem>();
        Frames(1);
        int Hits(EventSystem system)
        {
            var results = new List<RaycastResult>();
            system.RaycastAll(new PointerEventData(system) { position = new Vector2(480, 270) }, results);
            return results.Count;
        }

        using (var other = NewHost("other-data"))
        {
            Assert.Same(other, EngineHost.Current);
            // Unknown names give 0 for a sorting layer and -1 for an object layer, so these values
            // mean the other host has neither.
            Assert.Equal(0, SortingLayer.NameToId("Front"));
            Assert.Equal(-1, LayerMask.NameToLayer("Enemies"));
            Assert.NotSame(pooled, RenderTarget.GetTemporary(16, 16));
            Assert.Null(EventSystem.Current);
            var theirs = new GameObject("Events").AddComponent<EventSystem>();
            other.Step();
            // The same point hits nothing here, although the first host has a cover image there.
            Assert.Equal(0, Hits(theirs));

            // Going back into the first host while the second is alive shows that its state was
            // hidden and not lost.
            using (Host.Enter())
            {
                Assert.Same(events, EventSystem.Current);
                Assert.Equal(1, SortingLayer.NameToId("Front"));
                Assert.Equal(8, LayerMask.NameToLayer("Enemies"));
                Assert.Same(pooled, RenderTarget.GetTemporary(16, 16));
                Assert.Equal(1, Hits(events));
            }
            Assert.Same(other, EngineHost.Current);
        }
        // Disposing the second host makes the first current again.
        Assert.Same(Host, EngineHost.Current);
    }

    [Fact]
    public void Bundles_and_shaders_by_name_of_one_host_stay_out_of_the_other_and_close_with_it()
    {
        var path = Path.Combine(Root, "shared.nimbo3d");
        AssetBundleWriter.Write(path, [new BundleEntry("glow.glsl", Encoding.UTF8.GetBytes("out vec4 c;\nvoid main() { c = vec4(1); }\n"))]);
        var mine = AssetBundle.LoadFromFile(path)!;
        // The asset is found without its .glsl extension.
        var glow = mine.LoadAsset<Shader>("glow")!;
        Shader.Register(glow);

        // Declared outside the using block so that the bundle can be examined after its host is
        // gone.
        AssetBundle? theirs;
        using (var other = NewHost("other-data"))
        {
            Assert.Empty(AssetBundle.AllLoadedAssetBundles);
            Assert.Null(Shader.Find("glow"));
            // The file is open in the first host, and opens again here.
            theirs = AssetBundle.LoadFromFile(path);
            Assert.NotNull(theirs);
            Assert.NotSame(mine, theirs);
            Assert.Equal(new[] { theirs }, AssetBundle.AllLoadedAssetBundles);
            var theirGlow = theirs.LoadAsset<Shader>("glow")!;
            Shader.Register(theirGlow);

            using (Host.Enter())
            {
                Assert.Equal(new[] { mine }, AssetBundle.AllLoadedAssetBundles);
                Assert.Same(glow, Shader.Find("glow"));
                Assert.Equal(new[] { glow }, Shader.All);
            }
            Assert.Same(theirGlow, Shader.Find("glow"));
        }

        // Disposing a host closes its own bundles only: the first host's bundle, opened from the
        // same file, stays loaded and its shader is still found by name.
        Assert.False(theirs.IsLoaded);
        Assert.True(mine.IsLoaded);
        Assert.Equal(new[] { mine }, AssetBundle.AllLoadedAssetBundles);
        Assert.Same(glow, Shader.Find("glow"));
        Assert.Empty(Errors());
    }
}
