/*
 * Exercises pooled copies of the "Cell" asset of bundle "ui" through the ResourceManager. The
 * constructor writes the game and starts a manager for each test; the tests then take copies with
 * CloneAsset, give them back one by one, in a batch or by requester, and look at the pool's
 * records, its parking folder and whether the bundle is still loaded. The pool entry exists only
 * once a copy was asked for or a capacity set, so that call has to come before any look at the
 * records. Tests that check whether a given-back object is alive run a frame first.
 */
using System.Numerics;
using Kestrel.Engine;
using KZTools;

namespace Kestrel.Tests.Assets;

[Collection("engine")]
public sealed class ClonePoolTests : AssetHost
{
    readonly KZTools.ResourceManager m_mgr;

    public ClonePoolTests()
    {
        WriteGame();
        m_mgr = StartManager();
    }

    AssetBundleInfoNode Ui => Node(m_mgr, "ui.nimbo3d");

    /// <summary>
    /// Looked up again at each use and keyed in lower case, although callers ask for "Cell".
    /// Reading it before the first clone, or after an unload has emptied the dictionary, raises a
    /// missing key error.
    /// </summary>
    CloneanbleAssetNode Pool => Ui.m_cloneableAssetDic["cell"];

    /// <summary>
    /// Null when the pool has no folder. The shared pool node itself must already exist, so this is
    /// for use after a copy or a capacity was requested.
    /// </summary>
    Transform? Folder => CloneanbleAssetNode.PoolNode!.FindDirectChild("CELL");

    /// <summary>
    /// Counts records whose object still lives, which can differ from the plain record count when
    /// an object was destroyed behind its record.
    /// </summary>
    int Live() => Pool.m_clones!.Count(c => EngineObject.IsAlive(c.CloneObj));

    [Fact]
    public void A_copy_is_handed_out_parked_and_inactive_and_a_return_with_capacity_0_destroys_it_and_its_folder()
    {
        var copy = m_mgr.CloneAsset("ui", "Cell", "A")!;
        var poolRoot = CloneanbleAssetNode.PoolNode!;
        Assert.Equal(("POOL_NODE", false), (poolRoot.Name, poolRoot.GameObject.ActiveSelf));
        Assert.Same(ManagerRoot.Transform, poolRoot.Parent);
        Assert.Equal(("Cell", false), (copy.Name, copy.ActiveSelf));
        Assert.Same(Folder, copy.Transform.Parent);
        Assert.Equal(new[] { "base", "common", "shaders", "ui" }, LoadedBundles());
        Assert.Equal(new[] { Ui }, m_mgr.m_requesterRelationShip["A"]);
        // Taking a copy notes the requester in the manager's relationship table only; the list of
        // requesters of the original asset stays empty.
        Assert.Empty(Ui.m_originalAssetRequesters);

        // Renaming, moving and switching on the copy shows that its return is matched by the
        // object itself, not by name, parent or state. The lower-case "cell" in the return reaches
        // the same pool as "Cell".
        copy.Name = "Cell(Clone)";
        copy.Transform.SetParent(null);
        copy.SetActive(true);
        m_mgr.ReturnCloneOne("ui", "cell", copy, false);
        Frames(1);
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Empty(Pool.m_clones!);
        Assert.Null(Folder);
    }

    /// <summary>
    /// Setting 5 makes five parked records at once. The following hand-out reuses record 0, so the
    /// count stays at 5 instead of rising to 6.
    /// </summary>
    [Fact]
    public void Capacity_makes_idle_copies_ahead_and_hand_outs_take_the_first()
    {
        m_mgr.SetClonePoolCapacity("ui", "Cell", 5);
        Assert.Equal(5, Pool.m_clones!.Count);
        Assert.Equal(5, Folder!.ChildCount);
        Assert.All(Pool.m_clones, c => Assert.False(c.IsActive));
        var copy = m_mgr.CloneAsset("ui", "Cell", "A");
        Assert.Same(Pool.m_clones[0].CloneObj, copy);
        Assert.Equal(5, Pool.m_clones.Count);

        // With capacity above 0 the pool keeps the bundle even with no copy in use.
        m_mgr.ReturnAllByRequester("A", true, true);
        Assert.True(Ui.IsLoaded);
        Assert.All(Pool.m_clones, c => Assert.False(c.IsActive));
    }

    /// <summary>
    /// Traces capacity 3 against five copies in use: nothing is destroyed until copies come back.
    /// Two returns bring 5 down to 3, the third return then fits and stays idle, and capacity 0
    /// removes just that idle one, leaving 2.
    /// </summary>
    [Fact]
    public void Returns_beyond_the_capacity_destroy_idle_copies_only()
    {
        var copies = Enumerable.Range(0, 5).Select(_ => m_mgr.CloneAsset("ui", "Cell", "A")!).ToArray();
        Assert.Equal(5, copies.Distinct().Count());
        m_mgr.SetClonePoolCapacity("ui", "Cell", 3);
        Assert.Equal(5, Pool.m_clones!.Count);

        m_mgr.ReturnClones("ui", "Cell", [copies[0], copies[1]]);
        Frames(1);
        Assert.Equal(3, Pool.m_clones.Count);
        Assert.False(EngineObject.IsAlive(copies[0]) || EngineObject.IsAlive(copies[1]));

        m_mgr.ReturnCloneOne("ui", "Cell", copies[2], false);
        Frames(1);
        Assert.Equal(3, Live());
        Assert.False(Pool.m_clones.Single(c => c.CloneObj == copies[2]).IsActive);

        // An object of no record changes nothing but still applies the capacity.
        m_mgr.SetClonePoolCapacity("ui", "Cell", 0);
        // The record goes at once, without a frame in between; the two copies still in use survive
        // even a capacity of 0.
        Assert.Equal(2, Pool.m_clones.Count);
        m_mgr.ReturnCloneOne("ui", "Cell", new GameObject("stranger"), false);
        Assert.Equal(2, Pool.m_clones.Count);
    }

    /// <summary>
    /// Copies in use count towards the capacity: with one handed out, a capacity of 3 makes only
    /// two more, added behind the first record.
    /// </summary>
    [Fact]
    public void A_capacity_above_the_copies_made_fills_up_to_it()
    {
        m_mgr.CloneAsset("ui", "Cell", "A");
        m_mgr.SetClonePoolCapacity("ui", "Cell", 3);
        Assert.Equal(3, Pool.m_clones!.Count);
        Assert.Equal(new[] { true, false, false }, Pool.m_clones.Select(c => c.IsActive));
    }

    [Fact]
    public void A_copy_its_user_switched_on_stays_in_use_and_holds_the_bundle()
    {
        var copy = m_mgr.CloneAsset("ui", "Cell", "A")!;
        copy.SetActive(true);
        // Null passes no explicit state. As the object is switched on, the record remains in use,
        // so the next request must receive another copy.
        Pool.m_clones![0].SetActive(null);
        Assert.True(Pool.m_clones[0].IsActive);
        Assert.NotSame(copy, m_mgr.CloneAsset("ui", "Cell", "B"));
        // Only B gives back; the copy taken for A is still out, which is what keeps the bundle
        // loaded.
        m_mgr.ReturnAllByRequester("B", true, true);
        Assert.True(Ui.IsLoaded);
    }

    /// <summary>
    /// The user's scale of 2 and the copy's local scale of 3 make a world scale of 6. With isExtra
    /// the local 3 survives the move to the folder; without it the world size is kept, so the local
    /// scale becomes 6. The position is reset to zero either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_return_keeps_the_local_scale_with_isExtra_and_the_world_size_without(bool isExtra)
    {
        m_mgr.SetClonePoolCapacity("ui", "Cell", 1);
        var copy = m_mgr.CloneAsset("ui", "Cell", "A")!;
        var user = new GameObject("user");
        user.Transform.LocalScale = new Vector3(2, 2, 2);
        copy.Transform.SetParent(user.Transform, false);
        copy.Transform.LocalPosition = new Vector3(5, 6, 0);
        copy.Transform.LocalScale = new Vector3(3, 3, 3);
        m_mgr.ReturnCloneOne("ui", "Cell", copy, isExtra);
        Assert.Same(Folder, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        var expected = isExtra ? new Vector3(3, 3, 3) : new Vector3(6, 6, 6);
        Assert.True(Vector3.Distance(expected, copy.Transform.LocalScale) < 1e-4, copy.Transform.LocalScale.ToString());
    }

    /// <summary>
    /// Capacity 1 keeps the copy alive after its return, so what is left on it can be inspected.
    /// The listener component stays but loses its handlers, the script behaviour is destroyed, and
    /// requester B then receives the very same object.
    /// </summary>
    [Fact]
    public void A_returned_copy_drops_its_listeners_and_a_script_behaviour_without_a_table()
    {
        m_mgr.SetClonePoolCapacity("ui", "Cell", 1);
        var copy = m_mgr.CloneAsset("ui", "Cell", "A")!;
        var listener = EventTriggerListener.Get(copy)!;
        listener.onClick.Add((_, _) => { });
        var behaviour = copy.AddComponent<LuaBehaviour>();
        m_mgr.ReturnAllByRequester("A", true, true);
        Frames(1);
        Assert.Equal(0, listener.onClick.Count);
        Assert.False(EngineObject.IsAlive(behaviour));
        Assert.Same(copy, m_mgr.CloneAsset("ui", "Cell", "B"));
    }

    /// <summary>
    /// A forced unload ignores that the copy is in use and empties the pool dictionary, but leaves
    /// the folder standing. A return at capacity 0 removes the folder instead. Renew also destroys
    /// copies that are still out.
    /// </summary>
    [Fact]
    public void Unloading_destroys_copies_in_use_and_a_later_pool_reuses_the_folder()
    {
        var copy = m_mgr.CloneAsset("ui", "Cell", "A")!;
        var folder = Folder;
        Ui.ForceUnload();
        Frames(1);
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Empty(Ui.m_cloneableAssetDic);
        Assert.Same(folder, Folder);

        var again = m_mgr.CloneAsset("ui", "Cell", "A")!;
        Assert.Same(folder, again.Transform.Parent);

        m_mgr.Renew();
        Frames(1);
        Assert.False(EngineObject.IsAlive(again));
    }

    /// <summary>
    /// Destroying the object directly leaves its record behind. The return finds the dead object,
    /// logs an error naming the asset, and the bundle is still released.
    /// </summary>
    [Fact]
    public void A_copy_destroyed_by_its_user_is_reported_at_its_return_and_never_handed_out()
    {
        var copy = m_mgr.CloneAsset("ui", "Cell", "A")!;
        EngineObject.DestroyImmediate(copy);
        m_mgr.ReturnAllByRequester("A", false, true);
        Assert.Contains("恭喜你：尝试重置名为 Cell 的asset，失败，此obj为空，推测已被Destroy！", Lines(LogLevel.Error));
        Assert.False(Ui.IsLoaded);
    }

    /// <summary>
    /// Pairs each case with the exact error lines in their order. An asset name absent from a known
    /// bundle gives null with no error line, hence the empty array.
    /// </summary>
    public static TheoryData<string, string[]> BadClones => new()
    {
        { "no requester", new[] { "克隆资源出错：ui -> Cell from " } },
        { "unknown bundle", new[] { "获取资源包 : nothing.nimbo3d 失败了！", "clone nothing 失败，没有这个bundle" } },
        { "not a template", new[] { "Clone gameobj: note失败，没有这个对象！" } },
        { "not in the bundle", new string[0] },
        { "no GameManager tag", new[] { "Create pool node failed! None Game manager object!", "Cell clone failed. None parent node." } },
    };

    [Theory]
    [MemberData(nameof(BadClones))]
    public void A_clone_that_cannot_be_made_is_null_with_its_lines(string how, string[] errors)
    {
        // Without its tag the manager object can't be found, so no pool node can be made and the
        // clone stops with two lines. The log is cleared afterwards so that only lines of the
        // clone call are compared.
        if (how == "no GameManager tag") ManagerRoot.Tag = GameObject.Untagged;
        ClearLog();
        var copy = how switch
        {
            "no requester" => m_mgr.CloneAsset("ui", "Cell", null),
            "unknown bundle" => m_mgr.CloneAsset("nothing", "Cell", "A"),
            "not a template" => m_mgr.CloneAsset("ui", "Note", "A"),
            "not in the bundle" => m_mgr.CloneAsset("ui", "Nothing", "A"),
            _ => m_mgr.CloneAsset("ui", "Cell", "A"),
        };
        Assert.Null(copy);
        Assert.Equal(errors, Lines(LogLevel.Error));
    }

    /// <summary>
    /// A missing bundle costs two error lines per call, one from the lookup and one from the
    /// caller. A known bundle without such a pool gives only a warning, with the asset name in
    /// lower case.
    /// </summary>
    [Fact]
    public void Returns_to_a_missing_bundle_or_pool_are_logged()
    {
        m_mgr.ReturnCloneOne("nothing", "Cell", new GameObject(), false);
        m_mgr.ReturnClones("ui", "Cell", [new GameObject()]);
        m_mgr.SetClonePoolCapacity("nothing", "Cell", 1);
        Assert.Equal(new[] { "获取资源包 : nothing.nimbo3d 失败了！", "尝试归还nothing的clone失败  ，没有这个bundle", "获取资源包 : nothing.nimbo3d 失败了！", "Capackty nothing 失败，没有这个bundle" },
            Lines(LogLevel.Error));
        Assert.Equal(new[] { "尝试归还cell的clone失败，没有这个asset" }, Lines(LogLevel.Warning));
    }
}
