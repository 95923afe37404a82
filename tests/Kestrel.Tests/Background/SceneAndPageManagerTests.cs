/*
 * Exercises the scene manager and the page manager on a stepped host, with two small scene
 * templates written to disk. Scene loads advance only as the host steps, so tests ask for a load,
 * step until a listener has heard what they wait for, then compare the recorded words. Page
 * requests go out through Util.LuaBridge, which the constructor replaces with a recorder, and end
 * when CallBack is invoked with the page's name. The second class repeats a load with real Lua
 * functions to check that their references are given back.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Background;

[Collection("engine")]
public sealed class SceneAndPageManagerTests : Boot.BootHost
{
    readonly GameSceneManager m_scenes;
    readonly UIManager m_pages;
    readonly List<string> m_heard = new();
    readonly List<(string Path, object?[] Args)> m_scriptCalls = new();

    public SceneAndPageManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(PackageDir, "Scenes"));
        foreach (var name in new[] { "A", "B" })
            File.WriteAllText(Path.Combine(PackageDir, "Scenes", name + ".scene.json"), $$"""{"objects":[{"name":"in {{name}}"}]}""");
        var managers = new GameObject("GameManager");
        // Keeps the managers alive when a Single load replaces the scene.
        EngineObject.DontDestroyOnLoad(managers);
        m_scenes = managers.AddComponent<GameSceneManager>();
        m_pages = managers.AddComponent<UIManager>();
        // Stands in for the scripts: it records each call and returns null, so a page request
        // stays pending until the test calls back itself.
        Util.LuaBridge = (path, args) =>
        {
            m_scriptCalls.Add((path, args));
            return null;
        };
    }

    /// <summary>
    /// Records the state at the moment of the call, since the same operation object goes from
    /// running to done. A null operation is written as "none".
    /// </summary>
    Action<AsyncOperation?> Hear(string who) => op => m_heard.Add($"{who}:{(op == null ? "none" : op.IsDone ? "done" : "running")}");

    void StepUntil(Func<bool> condition)
    {
        // The limit of 20 steps turns a load that never finishes into a failed assertion instead
        // of a hang.
        for (int i = 0; i < 20 && !condition(); i++) Host.Step();
        Assert.True(condition());
    }

    [Fact]
    public void A_load_reports_progress_then_completion_once_and_remembers_the_scene_it_replaced()
    {
        Host.Scenes.LoadScene("A");
        m_scenes.LoadSceneBase("B", LoadSceneMode.Single, Hear("action"), Hear("loaded"));
        StepUntil(() => m_heard.Contains("loaded:done"));
        Assert.Equal("B", Host.Scenes.ActiveSceneName);
        Assert.Equal("A", m_scenes.preSceneName);
        // The whole list is compared, so a second completion for either listener would fail, as
        // would the wrong order.
        Assert.Equal(["action:done", "loaded:done"], m_heard.Where(h => h.EndsWith(":done", StringComparison.Ordinal)).ToList());
        Assert.All(m_heard.Where(h => !h.EndsWith(":done", StringComparison.Ordinal)), h => Assert.Equal("action:running", h));
        // Progress falls back to zero once the load has ended; it does not stay at one.
        Assert.Equal(0f, m_scenes.GetProgress());

        m_heard.Clear();
        // Goes to the remembered scene, A, which was the active one when B was asked for.
        m_scenes.BackPreScene(Hear("back"));
        StepUntil(() => m_heard.Contains("back:done"));
        Assert.Equal("A", Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Asking_again_for_the_last_scene_completes_at_once_until_it_is_unloaded()
    {
        m_scenes.LoadScene("A", Hear("first"));
        m_scenes.LoadScene("A", Hear("again"));
        Assert.Equal(["again:running"], m_heard); // the running load is handed over and no longer followed
        StepUntil(() => Host.Scenes.ActiveSceneName == "A");
        for (int i = 0; i < 3; i++) Host.Step();
        Assert.Equal(["again:running"], m_heard);

        m_scenes.LoadScene("A", Hear("loaded"));
        // The scene is already the last one asked for, so the listener hears at once, with no
        // operation to follow.
        Assert.Equal("loaded:none", m_heard[^1]);

        // Unloading makes the manager forget the name, which is what lets the next request start a
        // real load.
        m_scenes.UnLoadScene("A");
        m_scenes.LoadScene("A", Hear("reload"));
        StepUntil(() => m_heard[^1] == "reload:done");
    }

    [Fact]
    public void A_page_has_one_pending_request_until_the_scripts_call_back()
    {
        int done = 0;
        m_pages.ShowPage("Shop", 1, null, () => done++);
        // The second callback adds 10, so had it replaced or joined the first, the count of 1
        // checked below would be wrong.
        Assert.Throws<ArgumentException>(() => m_pages.ShowPage("Shop", 1, null, () => done += 10));
        Assert.Equal(["PageManager.ShowPage"], m_scriptCalls.Select(c => c.Path).ToList());
        Assert.Equal(new object?[] { "Shop", 1, null }, m_scriptCalls[0].Args);

        m_pages.CallBack("Shop");
        // The first call removed the request, so this one finds nothing and must neither throw nor
        // run the callback again.
        m_pages.CallBack("Shop");
        Assert.Equal(1, done);
        Assert.Contains("m_LoadRequests.Remove (Shop)", Lines(LogLevel.Info));

        m_pages.HideAllPage(() => done++);
        // Hiding every page has no page name, so its request waits under the fixed key
        // "HideAllPage".
        Assert.True(m_pages.m_LoadRequests.ContainsKey("HideAllPage"));
        m_pages.CallBack("HideAllPage");
        Assert.Equal(2, done);
    }

    [Fact]
    public void GetPage_gives_the_scripts_first_result_or_null()
    {
        var page = new GameObject("ShopPage");
        // Returns two values for "Shop", to show that the first is taken, and null for any other
        // name.
        Util.LuaBridge = (path, args) => path == "PageManager.GetPage" && (string)args[0]! == "Shop" ? [page, 2] : null;
        Assert.Same(page, m_pages.GetPage("Shop"));
        Assert.Null(m_pages.GetPage("Bag"));
    }
}

[Collection("engine")]
public sealed class SceneManagerLuaCallbackTests : Boot.BootHost
{
    [Fact]
    public void Lua_callbacks_hear_the_load_and_are_released_after_completion()
    {
        Directory.CreateDirectory(Path.Combine(PackageDir, "Scenes"));
        File.WriteAllText(Path.Combine(PackageDir, "Scenes", "A.scene.json"), """{"objects":[{"name":"in A"}]}""");
        var root = new GameObject("GameManager");
        EngineObject.DontDestroyOnLoad(root);
        var scenes = root.AddComponent<GameSceneManager>();
        using var lua = new Kestrel.Lua.LuaState(EngineLuaLog.Instance);
        lua.DoString("heard = {} function progress(op) heard[#heard+1] = 'p' end function loaded(op) heard[#heard+1] = 'loaded' end");
        // Counted after the functions are defined and before they are fetched, so the two
        // references handed to the load are the difference.
        int before = lua.LiveReferences;
        scenes.LoadScene("A", lua.GetFunction("_G.progress"), lua.GetFunction("_G.loaded"));
        for (int i = 0; i < 10 && Host.Scenes.ActiveSceneName != "A"; i++) Host.Step();
        // One more step after the scene becomes active, so that completion is delivered and the
        // functions are released.
        Host.Step();
        // Puts the logged errors in the failure message, since an error in a callback would
        // otherwise show up just as a missing entry.
        Assert.True(Lines(LogLevel.Error).Count == 0, string.Join("\n", Lines(LogLevel.Error)));
        Assert.Equal("loaded", lua.DoString("return heard[#heard]")![0]);
        Assert.Equal(before, lua.LiveReferences);
    }
}
