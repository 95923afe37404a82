/*
 * Runs scene loading from Lua through the bound members, so overload choice, nil arguments and
 * enum values are tested as a script would use them. The constructor starts the script host, hands
 * the scene manager to the script's Scenes table and makes A the current scene, so a later load of
 * B has something to replace. Listeners made by Scenes.hear append a word per call; tests step
 * frames until the expected word appears, then compare the whole history. A loading screen that
 * starts its own load is driven through the same table.
 */
using Kestrel.Engine;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Background;

/// <summary>The scene manager and a loading screen driven from a script, loading real scene templates.</summary>
[Collection("engine")]
public sealed class SceneScriptTests : ScriptHost
{
    /// <summary>
    /// Each listener made by hear writes "who:state", with "none" for a nil operation. Entries are
    /// joined by spaces, so a listener's name must not contain one.
    /// </summary>
    const string SceneScript = """
        Scenes = { heard = {} }
        function Scenes.Init(manager) Scenes.m = manager end
        function Scenes.hear(who)
            return function(op)
                Scenes.heard[#Scenes.heard + 1] = who .. ":" .. (op == nil and "none" or (op.IsDone and "done" or "running"))
            end
        end
        function Scenes.Heard() return table.concat(Scenes.heard, " ") end
        """;

    GameSceneManager m_scenes = null!;

    public SceneScriptTests()
    {
        Directory.CreateDirectory(Path.Combine(PackageDir, "Scenes"));
        foreach (var name in new[] { "A", "B" })
            File.WriteAllText(Path.Combine(PackageDir, "Scenes", name + ".scene.json"), $$"""{"objects":[{"name":"in {{name}}"}]}""");
        // A Single load would otherwise destroy the managers along with the old scene.
        EngineObject.DontDestroyOnLoad(GameManagerObject);
        StartScripts(SceneScript);
        m_scenes = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.Scene);
        Lua.CallFunction("Scenes.Init", m_scenes);
        // Loaded through the host and not the manager under test, so the manager has no last
        // requested scene yet and must take "A" from the active scene.
        Host.Scenes.LoadScene("A");
    }

    string Heard() => (string)Lua.CallFunction("Scenes.Heard")![0]!;

    /// <summary>
    /// Leaves out the persistent scene, which holds the objects that outlive loads and would
    /// otherwise show up in these lists.
    /// </summary>
    List<string> Loaded() => Host.Scenes.LoadedScenes.Select(s => s.Name).Where(n => n != SceneManager.PersistentSceneName).ToList();

    /// <summary>
    /// Compares whole words, so waiting for "f:done" is not satisfied by a longer name that ends
    /// the same way.
    /// </summary>
    void RunUntilHeard(string entry) => FramesUntil(() => Heard().Split(' ').Contains(entry), entry);

    // Every form of the table, as a script writes it; "none" slots passed as nil. Progress listeners may also hear
    // running frames; completion comes once to every listener, in the order action, luafunc, OnLoaded, luaOnLoaded.
    [Theory]
    [InlineData("m:LoadScene('B', h('f'))", "f", "B")]
    [InlineData("m:LoadScene('B', h('f'), h('lo'))", "f lo", "B")]
    [InlineData("m:LoadScene('B', LoadSceneMode.Additive, h('f'), h('lo'))", "f lo", "A B")]
    [InlineData("m:LoadScene('B', LoadSceneMode.Single, nil, h('lo'))", "lo", "B")]
    [InlineData("m:LoadSceneBase('B', h('a'), h('f'), h('o'), h('lo'))", "a f o lo", "B")]
    [InlineData("m:LoadSceneBase('B', nil, h('f'), nil, h('lo'))", "f lo", "B")]
    [InlineData("m:LoadSceneBase('B', h('a'), nil, nil, nil)", "a", "B")]
    [InlineData("m:LoadSceneBase('B', LoadSceneMode.Single, h('a'), h('f'), h('o'), h('lo'))", "a f o lo", "B")]
    [InlineData("m:LoadSceneBase('B', LoadSceneMode.Additive, nil, h('f'), h('o'), nil)", "f o", "A B")]
    public void Scripts_load_scenes_through_every_form(string call, string completion, string loaded)
    {
        // The locals m and h keep the table rows short; each row is appended to this line as
        // ordinary Lua.
        Run("local m, h = Scenes.m, Scenes.hear " + call);
        // Completion reaches the listeners in order, so waiting for the last is enough. For "a f o
        // lo" the wait is for "lo:done", by which time the other three have been heard.
        string last = completion.Split(' ')[^1];
        RunUntilHeard(last + ":done");
        var heard = Heard().Split(' ');
        // Compares the sequence and not a set: a repeated, missing or misplaced completion fails.
        Assert.Equal(completion.Split(' ').Select(w => w + ":done"), heard.Where(h => h.EndsWith(":done", StringComparison.Ordinal)));
        // Running frames may reach the action and luafunc listeners, but never "o" or "lo", which
        // hear completion alone.
        Assert.All(heard.Where(h => !h.EndsWith(":done", StringComparison.Ordinal)), h => Assert.Contains(h, new[] { "a:running", "f:running" }));
        // An Additive load keeps A beside B, in load order; a Single load leaves B alone.
        Assert.Equal(loaded.Split(' '), Loaded());
        Assert.Equal("A", m_scenes.preSceneName);
        Assert.Equal(0.0, Value("Scenes.m:GetProgress()"));
        Assert.Empty(LuaErrors());
    }

    [Fact]
    public void Scripts_go_back_to_the_scene_they_left_and_unload_a_scene()
    {
        Run("Scenes.m:LoadScene('B', Scenes.hear('b'))");
        RunUntilHeard("b:done");
        Run("Scenes.m:BackPreScene(Scenes.hear('back'))");
        RunUntilHeard("back:done");
        Assert.Equal("A", Host.Scenes.ActiveSceneName);
        // Going back also swaps the remembered scene: the first return left B for A, so this one
        // leads to B again. Here two listeners are passed, and both must hear completion.
        Run("Scenes.m:BackPreScene(Scenes.hear('cb'), Scenes.hear('f'))");
        RunUntilHeard("f:done");
        Assert.Equal("B", Host.Scenes.ActiveSceneName);
        Assert.Contains("cb:done", Heard().Split(' '));

        Run("Scenes.m:LoadScene('A', LoadSceneMode.Additive, nil, Scenes.hear('add'))");
        RunUntilHeard("add:done");
        Assert.Equal(["B", "A"], Loaded());
        Run("Scenes.m:UnLoadScene('A')");
        // The name is cleared within the call, while the scene itself goes some frames later,
        // hence the wait below.
        Assert.Equal("", Value("Scenes.m.newSceneName"));
        FramesUntil(() => !Loaded().Contains("A"), "scene A unloaded");
        Assert.Empty(LuaErrors());
    }

    /// <summary>
    /// Keeps the order of what Progress was told, so the test can require every entry before the
    /// last to be "running".
    /// </summary>
    sealed class HeardLoadStyle : BaseLoadStyle
    {
        public readonly List<string> Heard = new();

        public override void Progress(AsyncOperation? loadSceneAsync) =>
            Heard.Add(loadSceneAsync == null ? "none" : loadSceneAsync.IsDone ? "done" : "running");
    }

    [Fact]
    public void A_loading_screen_outlives_the_scene_and_hears_the_load_it_started_from_a_script()
    {
        var screen = new GameObject("Loading");
        var style = screen.AddComponent<HeardLoadStyle>();
        Assert.True(screen.ActiveSelf);
        // Adding the component was enough to move the object to the persistent scene; the test
        // never asks for that itself.
        Assert.Equal(SceneManager.PersistentSceneName, screen.Scene?.Name);

        // Reuses the script's manager slot for the loading screen, so Scenes.m is the style from
        // here on.
        Lua.CallFunction("Scenes.Init", style);
        Run("Scenes.m:loadScene('B')");
        FramesUntil(() => style.Heard.Contains("done"), "the load's completion");
        Assert.Equal("B", Host.Scenes.ActiveSceneName);
        Assert.True(EngineObject.IsAlive(screen));
        // Leaves out the last entry, which must be the completion; this also rules out a second
        // "done".
        Assert.All(style.Heard[..^1], h => Assert.Equal("running", h));
        Assert.Equal("done", style.Heard[^1]);

        // The scene asked for last: nothing loads and the screen hears at once that there is no operation.
        Run("Scenes.m:loadScene('B')");
        Assert.Equal("none", style.Heard[^1]);
        Assert.Empty(LuaErrors());
    }
}
