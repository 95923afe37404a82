/*
 * Tests how ResourceManager turns the manifest into linked bundle nodes and how that graph lives
 * on. CreateInstance attaches the manager to a root object and stores the manifest path; Init then
 * reads the manifest, builds and links the nodes, and warms the shaders. After that, fetches open
 * a node with its dependencies and returns close them again. Further tests cover Renew, resetting
 * from a changed manifest, destroying the root, and manifests that are damaged or hold bad
 * entries.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Assets;

[Collection("engine")]
public sealed class BundleGraphTests : AssetHost
{
    [Fact]
    public void Set_up_builds_linked_nodes_and_keeps_the_warmed_shaders_loaded()
    {
        WriteGame();
        var mgr = StartManager();

        // Nodes follow manifest order. The manifest names five bundles, but lua/lua_main.nimbo3d
        // gets no node.
        Assert.Equal(new[] { "shaders.nimbo3d", "base.nimbo3d", "common.nimbo3d", "ui.nimbo3d" }, mgr.m_assetBundleInfoNodes.Keys);
        var ui = Node(mgr, "ui.nimbo3d");
        var common = Node(mgr, "common.nimbo3d");
        var bas = Node(mgr, "base.nimbo3d");
        var shaders = Node(mgr, "shaders.nimbo3d");
        // Links run both ways: m_dependentNode lists what a node needs, m_beDependentNode lists
        // who needs it.
        Assert.Equal(new[] { common }, ui.m_dependentNode);
        Assert.Equal(new[] { ui }, common.m_beDependentNode);
        Assert.Equal(new[] { bas }, common.m_dependentNode);
        // The manifest makes common depend on shaders, but that link is dropped with the info line
        // checked below. Unloading common therefore cannot cascade into shaders.
        Assert.Empty(shaders.m_beDependentNode);

        Assert.Equal(new[] { "shaders" }, LoadedBundles());
        // Set-up itself is the one holder, which keeps the shaders bundle open.
        Assert.Single(shaders.m_originalAssetRequesters);
        Assert.NotNull(Shader.Find("glow"));
        var info = Lines(LogLevel.Info);
        Assert.Contains("预热glow", info);
        Assert.Contains("Warm up all shaders.", info);
        Assert.Contains(info, l => l.StartsWith("忽视[common.nimbo3d, ", StringComparison.Ordinal) && l.EndsWith("]对shaders.nimbo3d的依赖关系", StringComparison.Ordinal));
        Assert.Empty(Lines(LogLevel.Error, LogLevel.Warning));

        // Returning every requester of the game never reaches the shaders bundle.
        var r = new object();
        Assert.NotNull(mgr.GetAsset("common", "common.txt", typeof(TextAsset), r));
        mgr.ReturnAllByRequester(r, true, true);
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
    }

    [Theory]
    [InlineData("ui")]
    [InlineData("UI")]
    [InlineData("ui.nimbo3d")]
    [InlineData("Ui.NIMBO3D")]
    public void A_name_reaches_its_node_in_any_case_with_or_without_the_suffix(string name)
    {
        WriteGame();
        var mgr = StartManager();
        // The lookup ignores case and adds the suffix when it is missing, so "UI" and "Ui.NIMBO3D"
        // both end at the key "ui.nimbo3d".
        Assert.Same(Node(mgr, "ui.nimbo3d"), mgr.Get(name));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void Script_bundles_get_no_node()
    {
        WriteGame();
        var mgr = StartManager();
        Assert.Null(mgr.Get("lua/lua_main"));
        Assert.Equal(new[] { "获取资源包 : lua/lua_main.nimbo3d 失败了！" }, Lines(LogLevel.Error));
    }

    [Fact]
    public void Init_builds_once_and_after_renew_rebuilds_from_the_first_path()
    {
        WriteGame();
        var mgr = StartManager();
        var ui = Node(mgr, "ui.nimbo3d");
        // A repeated Init returns the earlier result and keeps the same node objects.
        Assert.True(mgr.Init());
        Assert.Same(ui, Node(mgr, "ui.nimbo3d"));

        Assert.NotNull(mgr.GetAsset("ui", "Icon", typeof(Texture2D), new object()));
        // Renew closes even a held bundle, as ui is here, and clears the nodes. Until Init runs
        // again, Get returns null.
        mgr.Renew();
        Assert.Empty(mgr.m_assetBundleInfoNodes);
        Assert.False(mgr.inited);
        Assert.Empty(LoadedBundles());
        Assert.Equal(new[] { "Renew resource manager!", "Invoke init function before use it again." }, Lines(LogLevel.Warning));
        Assert.Null(mgr.Get("ui"));

        // The manager already exists, so the new path is ignored and the next Init reads the first
        // manifest again.
        Assert.Same(mgr, KZTools.ResourceManager.CreateInstance(ManagerRoot, "/elsewhere/StreamingAssets"));
        Assert.Equal(ManifestPath, mgr.manifestPath);
        Assert.True(mgr.Init());
        Assert.NotSame(ui, Node(mgr, "ui.nimbo3d"));
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
    }

    [Fact]
    public void Creating_needs_a_root_object_and_instance_reports_its_absence()
    {
        // Both calls return null, and each logs one error: Instance before any creation, then
        // CreateInstance without a root object.
        Assert.Null(KZTools.ResourceManager.Instance);
        Assert.Null(KZTools.ResourceManager.CreateInstance(null, ManifestPath));
        Assert.Equal(new[] { "请先创建实例", "创建资源管理器失败！空对象" }, Lines(LogLevel.Error));
        var mgr = KZTools.ResourceManager.CreateInstance(ManagerRoot, ManifestPath);
        Assert.Same(mgr, ManagerRoot.GetComponent<KZTools.ResourceManager>());
        Assert.Same(mgr, KZTools.ResourceManager.Instance);
        Assert.Contains("尝试创建资源管理器GameManager path = " + ManifestPath, Lines(LogLevel.Info));
    }

    [Fact]
    public void Destroying_the_root_object_closes_the_bundles_and_a_later_creation_makes_a_new_manager()
    {
        WriteGame();
        var mgr = StartManager();
        Assert.NotNull(mgr.GetAsset("ui", "Note", typeof(TextAsset), new object()));
        // Destroying the root takes the manager component with it, which must close its bundles
        // and give up its place as the instance. Otherwise the next CreateInstance would return
        // the destroyed manager.
        EngineObject.DestroyImmediate(ManagerRoot);
        Assert.Empty(LoadedBundles());
        var root = new GameObject("GameManager");
        var next = KZTools.ResourceManager.CreateInstance(root, ManifestPath);
        Assert.NotSame(mgr, next);
        Assert.Same(next, root.GetComponent<KZTools.ResourceManager>());
    }

    [Fact]
    public void A_reset_adds_new_bundles_and_links_and_leaves_loaded_ones_as_they_are()
    {
        WriteGame();
        var mgr = StartManager();
        var holder = new object();
        Assert.NotNull(mgr.GetAsset("ui", "Note", typeof(TextAsset), holder));
        WriteBundle("extra.nimbo3d", ("extra.txt", Text("extra")));
        // The new manifest adds extra.nimbo3d and makes ui, which is loaded and held, depend on
        // it.
        WriteManifest(("shaders.nimbo3d", []), ("base.nimbo3d", []), ("common.nimbo3d", ["base.nimbo3d"]),
            ("ui.nimbo3d", ["common.nimbo3d", "extra.nimbo3d"]), ("extra.nimbo3d", []));
        ClearLog();

        mgr.ResetBundleRelationships(ManifestPath);

        Assert.Equal(new[] { "Attachedextra.nimbo3d" }, Lines(LogLevel.Warning));
        var ui = Node(mgr, "ui.nimbo3d");
        Assert.Equal(new[] { "common.nimbo3d", "extra.nimbo3d" }, ui.m_dependentNode.Select(n => n.m_bundleName));
        Assert.True(ui.IsLoaded);
        Assert.Contains(holder, ui.m_originalAssetRequesters);
        // ui now links to extra, yet extra is not opened: a reset changes links without loading
        // anything for nodes that are already loaded.
        Assert.Equal(new[] { "base", "common", "shaders", "ui" }, LoadedBundles());
    }

    public static TheoryData<string> BadManifests => new() { "missing", "no manifest object", "truncated" };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_fails_set_up_with_one_error_and_no_nodes(string how)
    {
        // "missing" has no case because the host starts with an empty data folder, so no manifest
        // exists unless a test writes one.
        switch (how)
        {
            case "no manifest object": WriteBundle("StreamingAssets", ("readme.txt", Text("x"))); break;
            case "truncated":
                WriteGame();
                var bytes = File.ReadAllBytes(ManifestPath);
                File.WriteAllBytes(ManifestPath, bytes[..(bytes.Length / 2)]);
                break;
        }
        var mgr = KZTools.ResourceManager.CreateInstance(ManagerRoot, ManifestPath)!;
        Assert.False(mgr.Init());
        // inited means that set-up was attempted, not that it worked. A further Init returns false
        // again, so callers must check its result.
        Assert.True(mgr.inited);
        Assert.Empty(mgr.m_assetBundleInfoNodes);
        Assert.Empty(LoadedBundles());
        var expected = how == "no manifest object" ? "Setup bundle info nodes failed, none manifest file..." : "获取manifest文件出错！！";
        Assert.Equal(expected, Lines(LogLevel.Error).Last());
        Assert.False(mgr.Init());
    }

    [Fact]
    public void A_missing_shaders_bundle_fails_set_up_after_the_graph_is_built()
    {
        WriteGame();
        // The manifest still lists the shaders bundle, so all four nodes are built and the failure
        // comes later, when set-up opens the file to warm the shaders.
        File.Delete(Path.Combine(DataFolder, "shaders.nimbo3d"));
        var mgr = KZTools.ResourceManager.CreateInstance(ManagerRoot, ManifestPath)!;
        Assert.False(mgr.Init());
        Assert.Equal(4, mgr.m_assetBundleInfoNodes.Count);
        Assert.Contains("Load bundle failed... None bundle named shaders.nimbo3d", Lines(LogLevel.Error));
        Assert.Contains("依赖项检测失败，无法直接获取资源呢！", Lines(LogLevel.Error));
        Assert.DoesNotContain("Warm up all shaders.", Lines(LogLevel.Info));
    }

    [Fact]
    public void Dependencies_without_a_node_loops_and_names_leaving_the_data_folder_are_refused()
    {
        WriteGame();
        WriteBundle("a.nimbo3d", ("a.txt", Text("a")));
        WriteBundle("b.nimbo3d", ("b.txt", Text("b")));
        // Holds three kinds of bad entry: a and b depend on each other, a also needs a script
        // bundle that has no node, and one name climbs out of the data folder.
        WriteManifest(("shaders.nimbo3d", []), ("a.nimbo3d", ["b.nimbo3d", "lua/lua_main.nimbo3d"]), ("b.nimbo3d", ["a.nimbo3d"]),
            ("../outside.nimbo3d", []), ("lua/lua_main.nimbo3d", []));
        // StartManager asserts that Init succeeds, so bad entries are logged and skipped without
        // failing set-up.
        var mgr = StartManager();
        Assert.Equal(new[] { "shaders.nimbo3d", "a.nimbo3d", "b.nimbo3d" }, mgr.m_assetBundleInfoNodes.Keys);
        var a = Node(mgr, "a.nimbo3d");
        var b = Node(mgr, "b.nimbo3d");
        // Entries are linked in manifest order. a -> b comes first and is kept; b -> a would close
        // the loop and is ignored.
        Assert.Equal(new[] { b }, a.m_dependentNode);
        Assert.Empty(b.m_dependentNode);
        var errors = Lines(LogLevel.Error);
        Assert.Contains("Bundle node error: refused bundle name outside the data folder : ../outside.nimbo3d", errors);
        Assert.Contains("Bundle node error: can not find out dependence node, file name : lua/lua_main.nimbo3d", errors);
        Assert.Contains("Bundle node error: dependency loop, b.nimbo3d -> a.nimbo3d is ignored", errors);

        // The walk and the cascade end: a loads with b and both unload on return.
        var r = new object();
        Assert.NotNull(mgr.GetAsset("a", "a.txt", typeof(TextAsset), r));
        Assert.Equal(new[] { "a", "b", "shaders" }, LoadedBundles());
        mgr.ReturnAllByRequester(r, true, true);
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
    }

    [Fact]
    public void A_held_bundle_survives_an_unload_attempt_and_unloads_with_its_free_dependencies_at_the_last_return()
    {
        WriteGame();
        var mgr = StartManager();
        var first = new object();
        var second = new object();
        Assert.NotNull(mgr.GetAsset("ui", "Icon", typeof(Texture2D), first));
        Assert.NotNull(mgr.GetAsset("common", "Frame", typeof(Texture2D), second));
        var ui = Node(mgr, "ui.nimbo3d");
        var common = Node(mgr, "common.nimbo3d");
        Assert.Equal(new object[] { first }, ui.m_originalAssetRequesters);
        // The two holders of common are the ui node, which depends on it, and second, which
        // fetched from it.
        Assert.Equal(2, common.m_originalAssetRequesters.Count);

        // ui has no holder left and unloads, which also takes its hold off common. One of the two
        // holders remains, so common stays open.
        mgr.ReturnAllByRequester(first, true, true);
        Assert.False(ui.IsLoaded);
        Assert.True(common.IsLoaded);
        Assert.Equal(new object[] { second }, common.m_originalAssetRequesters);

        mgr.ReturnAllByRequester(second, true, true);
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void Descriptions_list_loaded_nodes_first()
    {
        WriteGame();
        // Unlike lua/lua_main.nimbo3d, the name lua.nimbo3d does get a node. Nothing loads it, so
        // it serves as the unloaded example.
        WriteManifest(("shaders.nimbo3d", []), ("base.nimbo3d", []), ("common.nimbo3d", ["base.nimbo3d"]), ("ui.nimbo3d", ["common.nimbo3d"]), ("lua.nimbo3d", []));
        var mgr = StartManager();
        var r = new object();
        // No frame runs before Desc, so the request is still pending and its asked name and type
        // appear in the text.
        mgr.RequestAssetsFromBundle("ui", ["Icon"], [typeof(Font)], r, (_, _, _) => { });
        var ui = Node(mgr, "ui.nimbo3d").Desc();
        Assert.StartsWith("Bundle Name:ui.nimbo3d\n被依赖情况:\n被依赖情况合计:0\n依赖情况:\n0 : common.nimbo3d\n资源总数：3\nBundle文件是否已经加载？ 是\n所有资源是否已经全部加载？ 否\n打印当前请求情况当前0号请求情况：ui.nimbo3d的资源请求情况：0: Icon|Kestrel.Engine.Font", ui, StringComparison.Ordinal);
        Assert.EndsWith("Bundle文件是否已经加载？ 否\n所有资源是否已经全部加载？ 否\n当前请求数为 0", Node(mgr, "lua.nimbo3d").Desc(),
            StringComparison.Ordinal);
        ClearLog();
        mgr.Desc();
        var text = Lines(LogLevel.Info).Single();
        // shaders comes first among the loaded nodes, as it does in the manifest.
        Assert.StartsWith("当前Bundle节点情况：\n已被激活：\nBundle Name:shaders.nimbo3d", text, StringComparison.Ordinal);
        // ui is loaded, so it must be listed before the heading that starts the unloaded nodes.
        Assert.True(text.IndexOf("Bundle Name:ui.nimbo3d", StringComparison.Ordinal) < text.IndexOf("\n未被激活：\n", StringComparison.Ordinal));
        mgr.ReturnAllByRequester(r, true, true);
    }
}
