/*
 * Drives the resource manager component as scripts do, handing it Lua functions and checking how
 * long it holds on to them. The constructor opens a real Lua state, defines a recording callback
 * and a failing one, then notes the reference count, so later counts show just the functions a
 * request still keeps. Most tests write game files with WriteGame, run Initialize, make a request,
 * then step frames until a condition holds. What was heard is read back from the Lua table, and
 * what was logged from the host. The last tests cover cloned copies and when returning them
 * unloads bundles.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Tests.Assets;

[Collection("engine")]
public sealed class ScriptResourceManagerTests : AssetHost
{
    readonly ResourceManager m_res;
    readonly LuaState m_lua = new(EngineLuaLog.Instance);
    /// <summary>
    /// Taken after the script has run, so references the state already holds do not count as
    /// functions kept by a request.
    /// </summary>
    readonly int m_baseline;

    public ScriptResourceManagerTests()
    {
        m_res = ManagerRoot.AddComponent<ResourceManager>();
        // The recorder stores the Lua types of its second and third arguments rather than their
        // values. A whole-bundle answer therefore reads "ui.nimbo3d:nil:nil" and an asset answer
        // "ui.nimbo3d:userdata:userdata".
        m_lua.DoString("""
            calls = {}
            function heard(bundle, names, types)
              calls[#calls + 1] = bundle .. ':' .. type(names) .. ':' .. type(types)
            end
            function broken() error('script error') end
            """);
        m_baseline = m_lua.LiveReferences;
    }

    /// <summary>
    /// Fetches the function anew for each request, because the request takes over the reference and
    /// releases it; a shared one would be dead after its first use.
    /// </summary>
    LuaFunction Heard() => m_lua.GetFunction("_G.heard")!;

    int LiveFunctions => m_lua.LiveReferences - m_baseline;

    /// <summary>
    /// With no calls the concatenation is an empty string, and dropping empty entries turns that
    /// into an empty array instead of an array holding one blank.
    /// </summary>
    string[] Calls() => ((string?)m_lua.DoString("return table.concat(calls, ',')")![0] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);

    public override void Dispose()
    {
        // The host goes down while the Lua state is still open; the state closes last.
        base.Dispose();
        m_lua.Dispose();
    }

    void Initialize()
    {
        int done = 0;
        m_res.Initialize("StreamingAssets", () => done++);
        // Checked without stepping a frame: the callback has to run inside Initialize itself.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Before_initialising_everything_is_inert_and_handed_functions_are_released()
    {
        WriteGame();
        // Each refused request still receives a function, so the final count of zero proves that a
        // refusal releases what it was handed.
        Assert.False(m_res.RequestAllAssets(["ui"], this, Heard()));
        Assert.False(m_res.RequestAssets("ui", ["Icon"], [typeof(Texture2D)], this, Heard()));
        Assert.Null(m_res.GetAsset("ui", "Icon", typeof(Texture2D), this));
        Assert.Null(m_res.GetAssets("ui", this, typeof(Texture2D)));
        Assert.Null(m_res.CloneAsset("ui", "Cell", this));
        m_res.CancleRequest(this);
        m_res.ReturnAllByRequester(this, true, true);
        // With no callback, set-up does not happen at all: the inner manager is still null
        // afterwards.
        m_res.Initialize("StreamingAssets", null);
        Assert.Null(m_res.KZResMgr);
        Assert.Empty(Calls());
        Assert.Equal(0, LiveFunctions);
        Assert.Empty(LoadedBundles());
    }

    [Fact]
    public void Initialising_twice_runs_set_up_and_its_callback_once_and_again_after_renew()
    {
        WriteGame();
        Initialize();
        Assert.True(m_res.KZResMgr!.inited);
        int again = 0;
        // The manager is already set up, so neither the different path nor the new callback is
        // used.
        m_res.Initialize("ignored", () => again++);
        Assert.Equal(0, again);
        Assert.Single(Lines(LogLevel.Info), "Warm up all shaders.");

        m_res.KZResMgr.Renew();
        // Renew clears the inited state, so this runs set-up in full. The helper checks its
        // callback, and the second shader line in the log confirms the repeat.
        Initialize();
        Assert.Equal(2, Lines(LogLevel.Info).Count(l => l == "Warm up all shaders."));
    }

    [Fact]
    public void A_failed_set_up_skips_the_callback_without_raising()
    {
        int done = 0;
        // WriteGame is left out on purpose, so there is no manifest to read. The failure is logged
        // and does not throw.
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
        // Must come before Initialize and the request, so that the dependency is already gone when
        // the load looks for it.
        if (how == "missing dependency") File.Delete(Path.Combine(DataFolder, "base.nimbo3d"));
        Initialize();
        var mgr = m_res.KZResMgr!;
        var r = new object();
        if (how == "answered at once")
        {
            // Loads the bundle for another requester with no function, which leaves the reference
            // count untouched and lets the request under test be answered inside its own call.
            m_res.RequestAllAssets(["common"], new object(), null);
            FramesUntil(() => Node(mgr, "common.nimbo3d").m_allLoaded, "the first load");
        }
        bool result = how == "assets served"
            ? m_res.RequestAssets("ui", ["Icon", "Note"], [typeof(Texture2D), typeof(TextAsset)], r, Heard())
            : m_res.RequestAllAssets(how == "unknown bundle" ? ["nothing"] : how == "answered at once" ? ["common"] : ["ui", "common"], r, Heard());
        // A missing dependency still counts as an accepted request; of these cases the unknown
        // bundle alone is refused.
        Assert.Equal(how != "unknown bundle", result);

        switch (how)
        {
            case "served":
                // One function serves two bundles, so a single reference stays live until the
                // second has answered.
                Assert.Equal(1, LiveFunctions);
                FramesUntil(() => Calls().Length == 2, "both bundles");
                // Sorted before comparing, because the test does not fix which bundle finishes
                // first.
                Assert.Equal(new[] { "common.nimbo3d:nil:nil", "ui.nimbo3d:nil:nil" }, Calls().Order());
                break;
            case "assets served":
                // Waits on the release rather than on a number of calls, since two asset types are
                // asked for and the test does not pin how many answers that gives.
                FramesUntil(() => LiveFunctions == 0, "the request to be served");
                Assert.NotEmpty(Calls());
                Assert.All(Calls(), c => Assert.Equal("ui.nimbo3d:userdata:userdata", c));
                break;
            case "answered at once":
                // An immediate answer carries the name as requested, "common", not the file name
                // "common.nimbo3d" that a finished load reports.
                Assert.Equal(new[] { "common:nil:nil" }, Calls());
                break;
            case "cancelled":
                Assert.Equal(1, LiveFunctions);
                m_res.CancleRequest(r);
                break;
            case "renewed":
                mgr.Renew();
                break;
        }
        // No frame runs between the switch and this check. Cancelling, renewing, refusing and the
        // missing dependency must therefore release the function at once.
        Assert.Equal(0, LiveFunctions);
        // Gives late work time to surface: a second release would move the count, and a cancelled
        // request could still call back.
        Frames(20);
        if (how is not ("served" or "assets served" or "answered at once")) Assert.Empty(Calls());
    }

    [Fact]
    public void A_script_error_is_logged_and_the_function_is_still_released()
    {
        WriteGame();
        Initialize();
        m_res.RequestAllAssets(["common"], new object(), null);
        FramesUntil(() => Node(m_res.KZResMgr!, "common.nimbo3d").m_allLoaded, "the first load");
        ClearLog();
        // The bundle is loaded by now, so the failing function runs inside this call. Its error
        // goes to the log and the request still returns true.
        Assert.True(m_res.RequestAllAssets(["common"], this, m_lua.GetFunction("_G.broken")));
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("script error", StringComparison.Ordinal));
        Assert.Equal(0, LiveFunctions);
    }

    [Fact]
    public void Scripts_reach_both_managers()
    {
        WriteGame();
        Initialize();
        Kestrel.Lua.Generated.LuaBindings.Register(m_lua);
        Assert.Equal(new object?[] { "table", "table", true }, m_lua.DoString(
            "return type(Kestrel.ResourceManager), type(KZTools.ResourceManager), KZTools.ResourceManager.Instance.inited"));
        m_lua.DoString("KZTools.ResourceManager.Instance:Renew()");
        Assert.False(m_res.KZResMgr!.inited);
    }

    [Fact]
    public void Cancelling_returns_the_requesters_copies_and_unloads_what_that_frees()
    {
        WriteGame();
        Initialize();
        var owner = new GameObject("page");
        var a = m_res.CloneAsset("ui", "Cell", owner)!;
        var b = m_res.CloneAsset("ui", "Cell", owner)!;
        // Room for one idle copy: of the two returned by the cancel, one is kept and the other
        // destroyed, and the kept one holds the bundle loaded.
        m_res.SetAssetCapacity("ui", "Cell", 1);
        a.SetActive(true);
        m_res.CancleRequest(owner);
        Frames(1);
        Assert.Equal(1, new[] { a, b }.Count(EngineObject.IsAlive));
        Assert.True(Node(m_res.KZResMgr!, "ui.nimbo3d").IsLoaded);

        // With no room for idle copies nothing keeps the bundle in use, so after the cancel it
        // unloads and "shaders" is the one bundle left.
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
        // None of these three calls names a real copy, so they must log nothing and leave the live
        // one active.
        m_res.ReturnClones("ui", "Cell", [null, null]);
        m_res.ReturnClones("ui", "Cell", null);
        m_res.ReturnCloneOne("ui", "Cell", null, false);
        Assert.Empty(Lines());
        // The dictionary is keyed by the lower-case name although the asset is requested as
        // "Cell".
        Assert.True(Node(m_res.KZResMgr!, "ui.nimbo3d").m_cloneableAssetDic["cell"].m_clones![0].IsActive);
        m_res.ReturnClones("ui", "Cell", [null, copy]);
        Frames(1);
        Assert.False(EngineObject.IsAlive(copy));
    }
}
