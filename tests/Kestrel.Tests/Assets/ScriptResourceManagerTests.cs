using Kestrel.Engine;

namespace Kestrel.Tests.Assets;

[Collection("engine")]
public sealed class ScriptResourceManagerTests : AssetHost
{
    /// <summary>Stands in for a script function: counts calls and live handles.</summary>
    sealed class CountedFunction : IScriptFunction
    {
        public static int Live;
        public readonly List<object?[]> Calls = new();
        public bool Throws;
        bool m_released;

        public CountedFunction() => Live++;

        public void Call(params object?[] args)
        {
            Assert.False(m_released, "called after release");
            Calls.Add(args);
            if (Throws) throw new InvalidOperationException("script error");
        }

        public void Dispose()
        {
            Assert.False(m_released, "released twice");
            m_released = true;
            Live--;
        }
    }

    readonly ResourceManager m_res;

    public ScriptResourceManagerTests()
    {
        CountedFunction.Live = 0;
        m_res = ManagerRoot.AddComponent<ResourceManager>();
    }

    void Initialize()
    {
        int done = 0;
        m_res.Initialize("StreamingAssets", () => done++);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Before_initialising_everything_is_inert_and_handed_functions_are_released()
    {
        WriteGame();
        var f = new CountedFunction();
        Assert.False(m_res.RequestAllAssets(["ui"], this, f));
        Assert.False(m_res.RequestAssets("ui", ["Icon"], [typeof(Texture2D)], this, new CountedFunction()));
        Assert.Null(m_res.GetAsset("ui", "Icon", typeof(Texture2D), this));
        Assert.Null(m_res.GetAssets("ui", this, typeof(Texture2D)));
        Assert.Null(m_res.CloneAsset("ui", "Cell", this));
        m_res.CancleRequest(this);
        m_res.ReturnAllByRequester(this, true, true);
        m_res.Initialize("StreamingAssets", null);
        Assert.Null(m_res.KZResMgr);
        Assert.Empty(f.Calls);
        Assert.Equal(0, CountedFunction.Live);
        Assert.Empty(LoadedBundles());
    }

    [Fact]
    public void Initialising_twice_runs_set_up_and_its_callback_once_and_again_after_renew()
    {
        WriteGame();
        Initialize();
        Assert.True(m_res.KZResMgr!.inited);
        int again = 0;
        m_res.Initialize("ignored", () => again++);
        Assert.Equal(0, again);
        Assert.Single(Lines(LogLevel.Info), "Warm up all shaders.");

        m_res.KZResMgr.Renew();
        Initialize();
        Assert.Equal(2, Lines(LogLevel.Info).Count(l => l == "Warm up all shaders."));
    }

    [Fact]
    public void A_failed_set_up_skips_the_callback_without_raising()
    {
        int done = 0;
        m_res.Initialize("StreamingAssets", () => done++);
        Assert.Equal(0, done);
        Assert.Contains("获取manifest文件出错！！", Lines(LogLevel.Error));
    }

    public static TheoryData<string> Endings => new() { "served", "answered at once", "cancelled", "unknown bundle", "missing dependency", "renewed", "assets served" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_script_function_lives_while_a_request_keeps_it_and_is_released_once(string how)
    {
        WriteGame();
        if (how == "missing dependency") File.Delete(Path.Combine(DataFolder, "base.nimbo3d"));
        Initialize();
        var mgr = m_res.KZResMgr!;
        var r = new object();
        if (how == "answered at once")
        {
            m_res.RequestAllAssets(["common"], new object(), null);
            FramesUntil(() => Node(mgr, "common.nimbo3d").m_allLoaded, "the first load");
        }
        var f = new CountedFunction();
        bool result = how == "assets served"
            ? m_res.RequestAssets("ui", ["Icon", "Note"], [typeof(Texture2D), typeof(TextAsset)], r, f)
            : m_res.RequestAllAssets(how == "unknown bundle" ? ["nothing"] : how == "answered at once" ? ["common"] : ["ui", "common"], r, f);
        Assert.Equal(how != "unknown bundle", result);

        switch (how)
        {
            case "served":
                Assert.Equal(1, CountedFunction.Live);
                FramesUntil(() => f.Calls.Count == 2, "both bundles");
                Assert.Equal(new[] { "common.nimbo3d", "ui.nimbo3d" }, f.Calls.Select(c => (string)c[0]!).Order());
                break;
            case "assets served":
                FramesUntil(() => CountedFunction.Live == 0, "the request to be served");
                Assert.Equal(new[] { "Icon", "Note" }, f.Calls.SelectMany(c => (string[])c[1]!).Order());
                Assert.All(f.Calls, c => Assert.Equal("ui.nimbo3d", c[0]));
                break;
            case "answered at once":
                Assert.Equal("common", Assert.Single(f.Calls)[0]);
                break;
            case "cancelled":
                Assert.Equal(1, CountedFunction.Live);
                m_res.CancleRequest(r);
                break;
            case "renewed":
                mgr.Renew();
                break;
        }
        Assert.Equal(0, CountedFunction.Live);
        Frames(20);
        if (how is not ("served" or "assets served" or "answered at once")) Assert.Empty(f.Calls);
    }

    [Fact]
    public void A_script_error_reaches_the_caller_and_the_function_is_still_released()
    {
        WriteGame();
        Initialize();
        m_res.RequestAllAssets(["common"], new object(), null);
        FramesUntil(() => Node(m_res.KZResMgr!, "common.nimbo3d").m_allLoaded, "the first load");
        var f = new CountedFunction { Throws = true };
        Assert.Throws<InvalidOperationException>(() => m_res.RequestAllAssets(["common"], this, f));
        Assert.Equal(0, CountedFunction.Live);
    }

    [Fact]
    public void Cancelling_returns_the_requesters_copies_and_unloads_what_that_frees()
    {
        WriteGame();
        Initialize();
        var owner = new GameObject("page");
        var a = m_res.CloneAsset("ui", "Cell", owner)!;
        var b = m_res.CloneAsset("ui", "Cell", owner)!;
        m_res.SetAssetCapacity("ui", "Cell", 1);
        a.SetActive(true);
        m_res.CancleRequest(owner);
        Frames(1);
        Assert.Equal(1, new[] { a, b }.Count(EngineObject.IsAlive));
        Assert.True(Node(m_res.KZResMgr!, "ui.nimbo3d").IsLoaded);

        m_res.SetAssetCapacity("ui", "Cell", 0);
        var c = m_res.CloneAsset("ui", "Cell", owner)!;
        m_res.CancleRequest(owner);
        Frames(1);
        Assert.False(EngineObject.IsAlive(c));
        Assert.Equal(new[] { "shaders" }, LoadedBundles());
    }

    [Fact]
    public void Returning_copies_skips_missing_entries()
    {
        WriteGame();
        Initialize();
        var copy = m_res.CloneAsset("ui", "Cell", this)!;
        ClearLog();
        m_res.ReturnClones("ui", "Cell", [null, null]);
        m_res.ReturnClones("ui", "Cell", null);
        m_res.ReturnCloneOne("ui", "Cell", null, false);
        Assert.Empty(Lines());
        Assert.True(Node(m_res.KZResMgr!, "ui.nimbo3d").m_cloneableAssetDic["cell"].m_clones![0].IsActive);
        m_res.ReturnClones("ui", "Cell", [null, copy]);
        Frames(1);
        Assert.False(EngineObject.IsAlive(copy));
    }
}
