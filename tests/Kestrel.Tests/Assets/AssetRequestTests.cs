/*
 * Tests asynchronous asset requests on ResourceManager and how they interact with returning and
 * cancelling. A request opens the bundle and its dependencies at once, then waits in the node's
 * m_assetsRequest until frames run by the host deliver the assets and its callback fires. Holders
 * are separate from pending requests: m_originalAssetRequesters lists who keeps a node loaded, and
 * m_requesterRelationShip maps a requester to the nodes it touched. Tests start with WriteGame and
 * StartManager, and step frames before checking callbacks.
 */
using Kestrel.Engine;
using KZTools;

namespace Kestrel.Tests.Assets;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the host resets
/// static state shared by the process.
/// </summary>
[Collection("engine")]
public sealed class AssetRequestTests : AssetHost
{
    [Fact]
    public void Two_requesters_load_a_bundle_with_its_dependencies_and_returning_both_leaves_nothing_loaded()
    {
        WriteGame();
        var mgr = StartManager();
        var ui = Node(mgr, "ui.nimbo3d");
        var common = Node(mgr, "common.nimbo3d");
        var bas = Node(mgr, "base.nimbo3d");
        var a = new object();
        var b = new object();
        var aDone = new List<string>();
        var bGot = new List<string>();

        Assert.True(mgr.RequestAllAssetsFromBundles(["ui"], a, aDone.Add));
        // No frame has run yet, so the bundle files are opened inside the request itself. The
        // shaders bundle was already open from set-up.
        Assert.Equal(new[] { "base", "common", "shaders", "ui" }, LoadedBundles());
        // The request is pending but a is no holder. The dependencies do have holders: ui holds
        // common, and common holds base.
        Assert.Equal((1, 0), Counts(ui));
        Assert.Equal(new object[] { ui }, common.m_originalAssetRequesters);
        Assert.Equal(new object[] { common }, bas.m_originalAssetRequesters);

        Assert.True(mgr.RequestAssetsFromBundle("UI", ["Icon", "Note"], [typeof(Texture2D), typeof(TextAsset)], b, (_, names, _) => bGot.AddRange(names)));
        Assert.Equal((2, 0), Counts(ui));
        // The second request adds to ui's queue but does not make ui hold common twice.
        Assert.Equal(new object[] { ui }, common.m_originalAssetRequesters);
        Assert.Equal(new[] { ui }, mgr.m_requesterRelationShip[a]);
        Assert.Equal(new[] { ui }, mgr.m_requesterRelationShip[b]);

        FramesUntil(() => ui.m_assetsRequest.Count == 0, "both requests to be served");
        Assert.Equal(new[] { "ui.nimbo3d" }, aDone);
        // Sorted because the order in which the two assets arrive is not fixed.
        Assert.Equal(new[] { "Icon", "Note" }, bGot.Order());
        Assert.True(ui.m_allLoaded);
        // Serving a request leaves no holder behind, yet ui stays loaded until someone returns it.
        Assert.Equal((0, 0), Counts(ui));

        // A synchronous fetch makes b a holder of ui.
        Assert.NotNull(mgr.GetAsset<Texture2D>("ui", "Icon", b));
        Assert.Equal((0, 1), Counts(ui));

        // Returning b unloads ui even though a has not returned, because a's served request holds
        // nothing. The unload cascades: ui lets go of common, and common of base. The shaders
        // bundle keeps its holder from set-up.
        mgr.ReturnAllByRequester(b, true, true);
        Assert.Equal((0, 0), Counts(ui));
        Assert.False(mgr.m_requesterRelationShip.ContainsKey(b));
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
        Assert.False(ui.IsLoaded || common.IsLoaded || bas.IsLoaded);
        Assert.Empty(common.m_originalAssetRequesters);
        Assert.Empty(bas.m_originalAssetRequesters);

        // ui is already unloaded here, so this return just removes a's entry from the relation
        // map.
        mgr.ReturnAllByRequester(a, true, true);
        Assert.Empty(mgr.m_requesterRelationShip);
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void A_whole_bundle_already_loaded_answers_at_once_with_the_name_as_given()
    {
        WriteGame();
        var mgr = StartManager();
        var first = new List<string>();
        mgr.RequestAllAssetsFromBundles(["common"], new object(), first.Add);
        FramesUntil(() => first.Count == 1, "the first load");
        Assert.Equal("common.nimbo3d", first[0]);

        var names = new List<string>();
        var late = new object();
        // "Common" is answered inside the call, with the name as the caller spelled it, where the
        // first load reported "common.nimbo3d". The unknown second name logs the error checked at
        // the end, and late gets no relation.
        Assert.False(mgr.RequestAllAssetsFromBundles(["Common", "nothing"], late, names.Add));
        Assert.Equal(new[] { "Common" }, names);
        Assert.False(mgr.m_requesterRelationShip.ContainsKey(late));
        var got = new List<string>();
        // No frame is stepped before the checks, so the callback ran during the request and
        // nothing was queued.
        Assert.True(mgr.RequestAssetsFromBundle("Common", ["Frame"], [typeof(Texture2D)], late, (bundle, _, _) => got.Add(bundle)));
        Assert.Equal(new[] { "Common" }, got);
        Assert.Empty(Node(mgr, "common.nimbo3d").m_assetsRequest);
        Assert.Equal(new[] { "获取资源包 : nothing.nimbo3d 失败了！" }, Lines(LogLevel.Error));
    }

    [Fact]
    public void Two_requests_for_one_asset_are_served_by_the_first_arrival_newest_first()
    {
        WriteGame();
        var mgr = StartManager();
        var calls = new List<string>();
        mgr.RequestAssetsFromBundle("ui", ["Icon"], [typeof(Texture2D)], "older", (b, n, t) => calls.Add($"older {b} {n[0]} {t[0].Name}"));
        mgr.RequestAssetsFromBundle("ui", ["Icon"], [typeof(Texture2D)], "newer", (b, n, t) => calls.Add($"newer {b} {n[0]} {t[0].Name}"));
        var ui = Node(mgr, "ui.nimbo3d");
        // Both requests wait for the same Icon. Its first arrival serves the two of them, walking
        // from newest to oldest.
        FramesUntil(() => ui.m_assetsRequest.Count == 0, "the requests to be served");
        // Extra frames let the other load routine finish, proving that its arrival calls nobody a
        // second time.
        Frames(5);
        Assert.Equal(new[] { "newer ui.nimbo3d Icon Texture2D", "older ui.nimbo3d Icon Texture2D" }, calls);
    }

    [Fact]
    public void An_asset_asked_twice_in_one_request_needs_two_arrivals()
    {
        WriteGame();
        var mgr = StartManager();
        var calls = new List<string[]>();
        // One arrival ticks off one of the two entries, so the request stays pending until Note
        // has arrived twice. The callback still runs once, with both names.
        mgr.RequestAssetsFromBundle("ui", ["Note", "Note"], [typeof(TextAsset), typeof(TextAsset)], this, (_, n, _) => calls.Add(n));
        var ui = Node(mgr, "ui.nimbo3d");
        FramesUntil(() => ui.m_assetsRequest.Count == 0, "the request to be served");
        Assert.Equal(new[] { "Note", "Note" }, calls.Single());
    }

    /// <summary>
    /// The second value is the error the load routine logs. An empty one means that nothing is
    /// logged and the request just stays pending.
    /// </summary>
    public static TheoryData<string, string> NeverServed => new()
    {
        { "base type", "" },
        { "wrong type", "错误！加载ui.nimbo3d下Icon(Kestrel.Engine.Font)时可能出现了问题！！推测为类型错误！可能导致无法移除请求！" },
        { "no callback", "" },
    };

    [Theory]
    [MemberData(nameof(NeverServed))]
    public void A_request_its_routine_cannot_serve_holds_the_bundle_until_cancelled_or_served_whole(string how, string error)
    {
        WriteGame();
        var mgr = StartManager();
        var ui = Node(mgr, "ui.nimbo3d");
        var served = new List<string>();
        var type = how switch { "base type" => typeof(object), "wrong type" => typeof(Font), _ => typeof(Texture2D) };
        Action<string, string[], Type[]>? callback = how == "no callback" ? null : (_, n, t) => served.Add(n[0] + "|" + t[0].Name);
        var r = new object();
        Assert.True(mgr.RequestAssetsFromBundle("ui", ["Icon"], [type], r, callback));
        if (error != "") FramesUntil(() => Lines(LogLevel.Error).Contains(error), "the routine's error");
        else FramesUntil(() => ui.m_assetBundle!.CachedAssetCount > 0, "the routine's load");
        Frames(2);
        Assert.Single(ui.m_assetsRequest);
        Assert.Empty(served);

        var other = new object();
        // With false as the second argument the return leaves r's pending request in the queue,
        // and ui stays loaded.
        mgr.ReturnAllByRequester(r, false, true);
        Assert.True(ui.IsLoaded);
        Assert.Single(ui.m_assetsRequest);

        // A whole-bundle completion serves it with the asked name and type.
        mgr.RequestAllAssetsFromBundles(["ui"], other, null);
        FramesUntil(() => ui.m_allLoaded, "the whole bundle");
        Assert.Empty(ui.m_assetsRequest);
        // For the wrong type this is "Icon|Font", although Icon is a texture: the callback
        // receives what was asked for. A request without a callback is removed from the queue with
        // nothing to call.
        Assert.Equal(how == "no callback" ? [] : new[] { "Icon|" + type.Name }, served);
        mgr.ReturnAllByRequester(r, true, true);
        mgr.ReturnAllByRequester(other, true, true);
        // A node is itself a requester of its dependencies, so it can be passed here to return
        // what it holds.
        mgr.ReturnAllByRequester(ui, true, true);
    }

    [Fact]
    public void After_a_cancel_a_finishing_routine_calls_nothing_of_that_requester()
    {
        WriteGame();
        var mgr = StartManager();
        var calls = 0;
        var r = new object();
        mgr.RequestAllAssetsFromBundles(["ui"], r, _ => calls++);
        mgr.RequestAssetsFromBundle("ui", ["Note"], [typeof(TextAsset)], r, (_, _, _) => calls++);
        // Cancelling empties the queue at once but keeps both the loaded bundle and r's relation
        // to it. That relation is what lets the later return unload ui.
        mgr.CancleRequest(r);
        var ui = Node(mgr, "ui.nimbo3d");
        Assert.Empty(ui.m_assetsRequest);
        Assert.True(ui.IsLoaded);
        // Enough frames for the load routines already started to end, so a late callback would
        // show up in the count.
        Frames(40);
        Assert.Equal(0, calls);
        Assert.Equal(new[] { ui }, mgr.m_requesterRelationShip[r]);
        mgr.ReturnAllByRequester(r, true, true);
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
    }

    [Fact]
    public void A_served_requester_holds_nothing_so_another_return_unloads_what_it_received()
    {
        WriteGame();
        var mgr = StartManager();
        Texture2D? received = null;
        // The callback fetches with a null requester, so A receives the texture without becoming a
        // holder of ui.
        mgr.RequestAssetsFromBundle("ui", ["Icon"], [typeof(Texture2D)], "A", (_, _, _) => received = mgr.GetAsset<Texture2D>("ui", "Icon", null));
        var ui = Node(mgr, "ui.nimbo3d");
        FramesUntil(() => received != null, "A's asset");
        // A handle is set so that destruction can be seen: BackendHandle becomes null when
        // unloading ui destroys the texture A still refers to.
        received!.BackendHandle = new Handle();
        mgr.GetAsset<TextAsset>("ui", "Note", "B");
        mgr.ReturnAllByRequester("B", true, true);
        Assert.False(ui.IsLoaded);
        Assert.Null(received.BackendHandle);
    }

    sealed class Handle : IDisposable { public void Dispose() { } }

    [Fact]
    public void An_all_assets_fetch_records_no_relation_so_returns_by_requester_never_reach_it()
    {
        WriteGame();
        var mgr = StartManager();
        var r = new object();
        // Asking for typeof(object) matches both assets of common, the text and the texture. r
        // becomes a holder on the node but gets no entry in the relation map, which
        // ReturnAllByRequester goes by.
        Assert.Equal(2, mgr.GetAssets("common", r, typeof(object))!.Length);
        mgr.ReturnAllByRequester(r, true, true);
        Assert.True(Node(mgr, "common.nimbo3d").IsLoaded);
        Assert.Contains(r, Node(mgr, "common.nimbo3d").m_originalAssetRequesters);

        mgr.ReturnBundleByName(r, "common", true);
        // This gives r its first relation, to ui. The same return of common therefore fails with a
        // different message: before, r was unknown; now r is known but not linked to common.
        mgr.GetAsset("ui", "Note", typeof(TextAsset), r);
        mgr.ReturnBundleByName(r, "common", true);
        // An unknown name logs two lines, one from the lookup and one from the return, which makes
        // four errors in all.
        mgr.ReturnBundleByName(r, "nothing", true);
        Assert.Equal(new[]
        {
            "尝试按照名字归还bundle失败：common，没有关联过这个requester",
            "尝试按照名字归还bundle失败：common，requester 没有关联过这个 bundle",
            "获取资源包 : nothing.nimbo3d 失败了！",
            "尝试按照名字归还bundle失败：nothing，没有找到这个bundle",
        }, Lines(LogLevel.Error));
        mgr.ReturnBundleByName(r, "UI", true);
        Assert.False(Node(mgr, "ui.nimbo3d").IsLoaded);
    }

    /// <summary>
    /// Each row gives the error lines in logging order. A length mismatch between names and types
    /// is refused without a log line.
    /// </summary>
    public static TheoryData<string, string[]> BadRequests => new()
    {
        { "unknown bundle", new[] { "获取资源包 : nothing.nimbo3d 失败了！" } },
        { "asset not in the bundle", new[] { "ui.nimbo3d不包含名为：Missing的资源！" } },
        { "lengths differ", new string[0] },
        { "missing bundle file", new[] { "Load bundle failed... None bundle named ui.nimbo3d", "ui.nimbo3d不包含名为：Icon的资源！" } },
        { "truncated bundle file", new[] { "Load bundle failed... None bundle named ui.nimbo3d", "ui.nimbo3d不包含名为：Icon的资源！" } },
        { "missing dependency file", new[] { "Load bundle failed... None bundle named base.nimbo3d", "依赖项检测失败，无法建立资源加载请求。" } },
        { "corrupt dependency file", new[] { "Load bundle failed... None bundle named base.nimbo3d", "依赖项检测失败，无法建立资源加载请求。" } },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_bad_request_logs_and_gives_nothing_and_leaves_other_bundles_alone(string how, string[] errors)
    {
        WriteGame();
        WriteBundle("other.nimbo3d", ("o.txt", Text("o")));
        // Replaces the manifest from WriteGame: adds other.nimbo3d and drops the link from common
        // to shaders.
        WriteManifest(("shaders.nimbo3d", []), ("base.nimbo3d", []), ("common.nimbo3d", ["base.nimbo3d"]), ("ui.nimbo3d", ["common.nimbo3d"]), ("other.nimbo3d", []));
        var mgr = StartManager();
        var holder = new object();
        Assert.NotNull(mgr.GetAsset<TextAsset>("other", "o.txt", holder));
        var uiFile = Path.Combine(DataFolder, "ui.nimbo3d");
        var baseFile = Path.Combine(DataFolder, "base.nimbo3d");
        // The files are damaged after set-up, so Init succeeds and the failure appears when the
        // request opens the bundle.
        switch (how)
        {
            case "missing bundle file": File.Delete(uiFile); break;
            case "truncated bundle file": File.WriteAllBytes(uiFile, File.ReadAllBytes(uiFile)[..40]); break;
            case "missing dependency file": File.Delete(baseFile); break;
            case "corrupt dependency file": File.WriteAllBytes(baseFile, new byte[300]); break;
        }
        ClearLog();
        var called = false;
        var r = new object();
        bool result = how switch
        {
            "unknown bundle" => mgr.RequestAssetsFromBundle("nothing", ["Icon"], [typeof(Texture2D)], r, (_, _, _) => called = true),
            "asset not in the bundle" => mgr.RequestAssetsFromBundle("ui", ["Icon", "Missing"], [typeof(Texture2D), typeof(TextAsset)], r, (_, _, _) => called = true),
            "lengths differ" => mgr.RequestAssetsFromBundle("ui", ["Icon", "Note"], [typeof(Texture2D)], r, (_, _, _) => called = true),
            _ => mgr.RequestAssetsFromBundle("ui", ["Icon"], [typeof(Texture2D)], r, (_, _, _) => called = true),
        };
        Frames(10);
        var dependencyFailure = how.Contains("dependency", StringComparison.Ordinal);
        // A dependency failure returns true, unlike the other cases, although nothing is queued
        // and no callback comes. The result alone does not tell a caller that assets will arrive.
        Assert.Equal(dependencyFailure, result);
        Assert.False(called);
        Assert.Empty(Node(mgr, "ui.nimbo3d").m_assetsRequest);
        // Lines starting with "asset bundle " are left out of the comparison, so the table need
        // not list them.
        Assert.Equal(errors, Lines(LogLevel.Error).Where(l => !l.StartsWith("asset bundle ", StringComparison.Ordinal)));
        Assert.Null(mgr.GetAsset("nothing", "x", typeof(TextAsset), r));
        Assert.Null(mgr.GetAsset("ui", "Icon", typeof(Font), r));

        var other = Node(mgr, "other.nimbo3d");
        Assert.True(other.IsLoaded);
        Assert.Equal(new[] { holder }, other.m_originalAssetRequesters);
        mgr.ReturnAllByRequester(r, true, true);
        // After r returns, other.nimbo3d is still open through its own holder, so the failed
        // request disturbed nothing outside its dependency chain.
        Assert.Equal(new[] { "other", "shaders" }, LoadedBundles());
    }
}
