/*
 * Checks how JSON scene templates become live scenes, through both the blocking and the
 * asynchronous load. Each test writes its scene text with WriteScene, loads it by name through
 * Host.Scenes, and then inspects the objects, the active scene name and the logged warnings or
 * errors. The constructor registers Recorder first, because a template can only create component
 * types that ComponentRegistry knows. Asynchronous operations need a Frames call before their
 * results can be read.
 */
using Kestrel.Engine;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class SceneLoadingTests : EngineFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this registration runs before each one. The
    /// callback returns false for a field it does not know, which is what leads to the "bogus"
    /// warning below.
    /// </summary>
    public SceneLoadingTests() => ComponentRegistry.Register<Recorder>("Recorder", static (r, field, value) =>
    {
        if (field != "label") return false;
        r.Label = value.GetString()!;
        return true;
    });

    /// <summary>
    /// Holds exactly two things that cannot be used, the type NoSuchComponent and the field bogus.
    /// Recorder appears both as a bare string and as an object with fields, and Leaf sits under an
    /// inactive parent.
    /// </summary>
    const string Scene = """
    {
      "objects": [
        { "name": "Main Camera", "components": [ { "type": "Camera", "fields": { "clearColor": "#2A7F3C", "depth": 2 } } ] },
        { "name": "GameManager", "tag": "GameManager", "layer": "UI", "position": [1, 2, 3],
          "components": [ "Recorder", { "type": "NoSuchComponent" }, { "type": "Recorder", "fields": { "label": "second", "bogus": 1 } } ],
          "children": [ { "name": "Root", "active": false, "children": [ { "name": "Leaf" } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_scene_template_builds_its_tree_and_warns_once_per_unknown_type_or_field()
    {
        WriteScene("Main", Scene);
        var scene = Host.Scenes.LoadScene("Main");

        Assert.NotNull(scene);
        Assert.Equal("Main", Host.Scenes.ActiveSceneName);
        var gm = GameObject.FindWithTag("GameManager")!;
        Assert.Equal("GameManager", gm.Name);
        Assert.Equal(5, gm.Layer);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), gm.Transform.LocalPosition);
        var recorders = gm.GetComponents<Recorder>();
        // The bare entry keeps the default label "r". The second gets its label although the same
        // component also has an unknown field, and the order follows the template.
        Assert.Equal(new[] { "r", "second" }, recorders.Select(r => r.Label));
        Assert.Equal(Color.FromBytes(0x2A, 0x7F, 0x3C), Camera.Main!.ClearColor);

        Assert.False(gm.Transform.Find("Root")!.GameObject.ActiveSelf);
        // Transform.Find walks by path and reaches inactive objects, while GameObject.Find passes
        // over Leaf because its parent is inactive.
        Assert.NotNull(gm.Transform.Find("Root/Leaf"));
        Assert.Null(GameObject.Find("Leaf"));

        var warnings = Warnings();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("Main.scene.json", StringComparison.Ordinal)
            && w.Contains("NoSuchComponent", StringComparison.Ordinal) && w.Contains("GameManager", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("bogus", StringComparison.Ordinal) && w.Contains("Recorder", StringComparison.Ordinal));
    }

    [Fact]
    public void Creation_hooks_run_after_the_whole_scene_is_built()
    {
        WriteScene("Main", Scene);
        GameObject? seenRoot = null;
        ComponentRegistry.Register<LooksAround>("LooksAround");
        WriteScene("Look", """{"objects":[{"name":"a","components":["LooksAround"]},{"name":"b"}]}""");
        // The field is static and would otherwise keep a value from an earlier load.
        LooksAround.Seen = null;
        Host.Scenes.LoadScene("Look");
        seenRoot = LooksAround.Seen;
        Assert.NotNull(seenRoot);
        // "a" comes before "b" in the template, so its Awake can only find "b" if hooks wait until
        // all objects exist.
        Assert.Equal("b", seenRoot!.Name);
    }

    sealed class LooksAround : ScriptBehaviour
    {
        public static GameObject? Seen;
        protected internal override void Awake() => Seen = GameObject.Find("b");
    }

    [Theory]
    [InlineData(null, "not found")]
    [InlineData("{ not json", "could not be read")]
    [InlineData("""{"objects": 3}""", "could not be read")]
    public void A_missing_or_broken_scene_is_one_error_and_nothing_changes(string? json, string expected)
    {
        WriteScene("Main", """{"objects":[{"name":"stays"}]}""");
        Host.Scenes.LoadScene("Main");
        // In the null case no file is written, which gives the "not found" message. The other two
        // cases have a file that is not JSON, or whose objects value is a number.
        if (json != null) WriteScene("Broken", json);

        Assert.Null(Host.Scenes.LoadScene("Broken"));
        var errors = Errors();
        Assert.Single(errors);
        Assert.Contains(expected, errors[0], StringComparison.Ordinal);
        // A failed load must leave the old scene in place, so reading the new one has to succeed
        // before anything is unloaded.
        Assert.NotNull(GameObject.Find("stays"));
        Assert.Equal("Main", Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Async_loads_finish_on_a_later_frame_with_progress_and_additive_keeps_the_first()
    {
        WriteScene("Main", """{"objects":[{"name":"first"}]}""");
        WriteScene("Extra", """{"objects":[{"name":"extra"}]}""");
        Host.Scenes.LoadScene("Main");

        var op = Host.Scenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        // Nothing is finished inside the call itself; the operation completes during the next
        // frame.
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("", op.Error);
        Assert.NotNull(GameObject.Find("first"));
        Assert.NotNull(GameObject.Find("extra"));
        // An additive load adds its objects but does not take over as the active scene.
        Assert.Equal("Main", Host.Scenes.ActiveSceneName);

        var unload = Host.Scenes.UnloadSceneAsync("Extra");
        Frames(1);
        Assert.True(unload.IsDone);
        Assert.Null(GameObject.Find("extra"));

        var missing = Host.Scenes.LoadSceneAsync("Nope");
        Frames(1);
        // A failed load also counts as done, so waiting on IsDone ends. Callers tell the outcome
        // from Scene being null and from Error, which is empty after success.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Scene);
        Assert.Contains("not found", missing.Error, StringComparison.Ordinal);
    }
}
