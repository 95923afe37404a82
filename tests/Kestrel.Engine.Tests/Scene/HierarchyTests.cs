/*
 * Checks the tree of game objects: finding objects and components in it, moving them, copying them
 * and carrying them across scene loads. Most tests build a small tree with Make and compare
 * references, so a copy or a namesake does not pass for the expected object. The engine comes from
 * the fixture, and effects are checked straight after the call, without running a frame. Hook
 * calls are observed through a Recorder that writes to a list held by the test.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class HierarchyTests : EngineFixture
{
    /// <summary>
    /// A null parent leaves the object at the root. The parent is set with false, so the local
    /// placement is kept as it is.
    /// </summary>
    GameObject Make(string name, GameObject? parent = null, string? tag = null)
    {
        var go = new GameObject(name);
        if (tag != null) go.Tag = tag;
        go.Transform.SetParent(parent?.Transform, false);
        return go;
    }

    [Fact]
    public void Objects_are_found_by_name_tag_and_path_but_only_when_active()
    {
        var ui = Make("UI Root");
        var page = Make("Page", ui, "Pages");
        var button = Make("OK", page);
        var hidden = Make("Hidden", ui, "Pages");
        hidden.SetActive(false);

        Assert.Same(page, GameObject.Find("Page"));
        Assert.Same(button, GameObject.Find("UI Root/Page/OK"));
        Assert.Same(button, GameObject.Find("/UI Root/Page/OK"));
        // Without a leading slash a path may begin at any depth, so "Page/OK" matches below UI
        // Root. The slash ties it to a root object, and Page is not one.
        Assert.Same(button, GameObject.Find("Page/OK"));
        Assert.Null(GameObject.Find("/Page/OK"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(page, GameObject.FindWithTag("Pages"));
        Assert.Equal(new[] { page }, GameObject.FindGameObjectsWithTag("Pages"));

        // Unlike GameObject.Find, a search from a transform also returns inactive children.
        Assert.Same(hidden.Transform, ui.Transform.Find("Hidden"));
        Assert.Same(button.Transform, ui.Transform.Find("Page/OK"));
        Assert.Null(ui.Transform.Find("Page/Missing"));
    }

    [Fact]
    public void FindDeep_searches_depth_first()
    {
        var root = Make("root");
        var a = Make("a", root);
        var deep = Make("x", a);
        Make("x", root);
        // Two objects are called "x": one under a, one directly under root. Depth first reaches
        // the one inside a; a search level by level would return the other.
        Assert.Same(deep.Transform, root.Transform.FindDeep("x"));
        Assert.Same(a.Transform, root.Transform.FindDirectChild("a"));
        Assert.Same(root.Transform, root.Transform.FindDirectChild("x")!.Parent);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_one()
    {
        var parent = Make("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = Make("kept");
        kept.Transform.LocalPosition = new Vector3(4, 0, 0);
        kept.Transform.SetParent(parent.Transform, true);
        Assert.Equal(4f, kept.Transform.Position.X, 3);
        // World x stays 4, so the local value must undo the parent's offset and scale: (4 - 10) /
        // 2 = -3.
        Assert.Equal(-3f, kept.Transform.LocalPosition.X, 3);

        var local = Make("local");
        local.Transform.LocalPosition = new Vector3(4, 0, 0);
        local.Transform.SetParent(parent.Transform, false);
        Assert.Equal(new Vector3(4, 0, 0), local.Transform.LocalPosition);
        // Here the local 4 is kept and the world value follows from it: 10 + 2 * 4 = 18.
        Assert.Equal(18f, local.Transform.Position.X, 3);
    }

    /// <summary>
    /// Accepting the move would make a loop of parents, and walks up or down the tree would not
    /// end.
    /// </summary>
    [Fact]
    public void A_parent_cannot_move_under_its_own_descendant()
    {
        var a = Make("a");
        var b = Make("b", a);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_enables()
    {
        var journal = new List<string>();
        var off = Make("off");
        off.SetActive(false);
        var go = Make("go");
        go.AddComponent(new Recorder { Journal = journal });
        // The object's own active flag is not touched; its hooks follow from the parent's state.
        // Leaving for no parent enables it again and puts it among the active scene's root
        // objects.
        go.Transform.SetParent(off.Transform);
        Assert.Equal("r.OnDisable", journal[^1]);
        go.Transform.SetParent(null);
        Assert.Equal("r.OnEnable", journal[^1]);
        Assert.True(go.ActiveInHierarchy);
        Assert.Contains(go, Host.Scenes.ActiveScene!.RootObjects);
    }

    [Fact]
    public void Components_are_found_on_children_and_parents()
    {
        var root = Make("root");
        var mid = Make("mid", root);
        var leaf = Make("leaf", mid);
        var collider = leaf.AddComponent<Collider>();
        var camera = root.AddComponent<Camera>();
        // This collider sits on an inactive object, so it is found only when inactive ones are
        // asked for.
        var hiddenCollider = Make("hidden", root).AddComponent<Collider>();
        hiddenCollider.GameObject.SetActive(false);

        Assert.Same(collider, root.GetComponentInChildren<Collider>());
        Assert.Same(camera, leaf.GetComponentInParent<Camera>());
        Assert.Equal(new[] { collider }, root.GetComponentsInChildren<Collider>());
        Assert.Equal(2, root.GetComponentsInChildren<Collider>(includeInactive: true).Count);
        Assert.Same(leaf.Transform, collider.Transform);
    }

    [Fact]
    public void Instantiate_copies_the_subtree_with_fresh_hooks()
    {
        var journal = new List<string>();
        var original = Make("enemy");
        original.Tag = "Enemy";
        Make("weapon", original);
        original.AddComponent(new Recorder { Journal = journal, Label = "orig" });
        var parent = Make("spawn");

        var copy = EngineObject.Instantiate(original, parent.Transform);
        Assert.NotSame(original, copy);
        Assert.Equal("enemy", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.NotNull(copy.Transform.Find("weapon"));
        Assert.Same(parent.Transform, copy.Transform.Parent);
        var copied = copy.GetComponent<Recorder>()!;
        Assert.NotSame(original.GetComponent<Recorder>(), copied);
        Assert.NotEqual(original.GetComponent<Recorder>()!.InstanceId, copied.InstanceId);
        // The copy takes over the label and the reference to the same journal, so both objects log
        // "orig.Awake": once for the original and once for the copy.
        Assert.Equal(2, journal.Count(j => j == "orig.Awake"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_scene_load()
    {
        WriteScene("one", """{"objects":[{"name":"from-one"}]}""");
        WriteScene("two", """{"objects":[{"name":"from-two"}]}""");
        Host.Scenes.LoadScene("one");
        var kept = Make("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var child = Make("child", kept);
        // The child is not a root object. Marking it must leave it under its parent, as the path
        // "kept/child" confirms after the load.
        EngineObject.DontDestroyOnLoad(child);

        Host.Scenes.LoadScene("two");
        Assert.Null(GameObject.Find("from-one"));
        Assert.NotNull(GameObject.Find("from-two"));
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Same(child, GameObject.Find("kept/child"));
        Assert.Equal("two", Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Layers_are_looked_up_by_name()
    {
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        // An unknown name must add no bit: the result is 1 + 32 = 33. Shifting by the -1 that
        // NameToLayer returns would set bit 31 in C#.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "NoSuchLayer"));
    }
}
