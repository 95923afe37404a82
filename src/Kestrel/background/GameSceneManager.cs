/*
 * Runs one tracked scene load at a time. The LoadScene, LoadSceneBase and BackPreScene overloads
 * all end in the six-argument LoadSceneBase, which stores the callbacks and starts the load;
 * LateUpdate then polls the operation, and OnSceneLoaded finishes it. The manager owns the script
 * functions it is given and disposes them on completion, on replacement, when the script host
 * closes or when it is destroyed.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Loads scenes for the scripts and a few native callers: progress every frame to <see cref="action"/>,
/// completion once to all callbacks, and one step of history for <see cref="BackPreScene(Action{AsyncOperation})"/>.
/// </summary>
[LuaBind]
public class GameSceneManager : BaseManager
{
    /// <summary>
    /// The scene that was active when the last load started; BackPreScene goes there.
    /// </summary>
    public string preSceneName = "";
    /// <summary>
    /// The last scene asked for, even while it still loads; empty after UnLoadScene.
    /// </summary>
    public string newSceneName = "";
    /// <summary>
    /// Null when no load is tracked, which makes LateUpdate idle.
    /// </summary>
    public AsyncOperation? loadSceneAsync;
    /// <summary>
    /// Gets the operation on each frame of the load and once more at completion, as luafunc does;
    /// OnLoaded and luaOnLoaded run at completion only.
    /// </summary>
    public Action<AsyncOperation?>? action;
    public Action<AsyncOperation?>? OnLoaded;
    public LuaFunction? luafunc;
    public LuaFunction? luaOnLoaded;

    public void LoadScene(string sceneName, Action<AsyncOperation?>? callback) =>
        LoadSceneBase(sceneName, LoadSceneMode.Single, callback, null, null, null);

    public void LoadScene(string sceneName, [LuaKeep] LuaFunction? func) =>
        LoadSceneBase(sceneName, LoadSceneMode.Single, null, func, null, null);

    public void LoadScene(string sceneName, [LuaKeep] LuaFunction? func, [LuaKeep] LuaFunction? onLoaded)
    {
        Debug.Log(" --- LoadScene --- luafunc , luaOnLoaded ");
        LoadSceneBase(sceneName, LoadSceneMode.Single, null, func, null, onLoaded);
    }

    public void LoadScene(string sceneName, LoadSceneMode mode, [LuaKeep] LuaFunction? func, [LuaKeep] LuaFunction? onLoaded)
    {
        Debug.Log(" --- LoadScene --- luafunc , luaOnLoaded ");
        LoadSceneBase(sceneName, mode, null, func, null, onLoaded);
    }

    public void LoadSceneBase(string sceneName, LoadSceneMode mode, Action<AsyncOperation?>? action, Action<AsyncOperation?>? onLoaded) =>
        LoadSceneBase(sceneName, mode, action, null, onLoaded, null);

    public void LoadSceneBase(string sceneName, Action<AsyncOperation?>? action, [LuaKeep] LuaFunction? luafunc,
        Action<AsyncOperation?>? onLoaded, [LuaKeep] LuaFunction? luaOnLoaded) =>
        LoadSceneBase(sceneName, LoadSceneMode.Single, action, luafunc, onLoaded, luaOnLoaded);

    public void LoadSceneBase(string sceneName, LoadSceneMode mode, Action<AsyncOperation?>? action, [LuaKeep] LuaFunction? luafunc,
        Action<AsyncOperation?>? onLoaded, [LuaKeep] LuaFunction? luaOnLoaded)
    {
        // Callbacks that are replaced before they ran are released here; nobody else holds them.
        if (this.luafunc != luafunc && this.luafunc != luaOnLoaded) this.luafunc?.Dispose();
        // A function passed in again, even in the other role, is spared because it is stored again
        // below.
        if (this.luaOnLoaded != luafunc && this.luaOnLoaded != luaOnLoaded) this.luaOnLoaded?.Dispose();
        this.action = action;
        this.luafunc = luafunc;
        OnLoaded = onLoaded;
        this.luaOnLoaded = luaOnLoaded;
        // Asking for the scene last requested starts no load: the callbacks run before this method
        // returns, with the tracked operation, or with null when none is tracked.
        if (sceneName == newSceneName)
        {
            OnSceneLoaded();
            return;
        }
        newSceneName = sceneName;
        // Read before the load starts, while the scene being left is still the active one.
        preSceneName = EngineHost.Require().Scenes.ActiveSceneName;
        loadSceneAsync = EngineHost.Require().Scenes.LoadSceneAsync(sceneName, mode);
    }

    public void UnLoadScene(string sceneName)
    {
        // Without this, loading the same scene again would match newSceneName and only run the
        // callbacks.
        newSceneName = "";
        EngineHost.Require().Scenes.UnloadSceneAsync(sceneName);
    }

    /// <summary>
    /// Falls back to 0 once a load has completed, since the operation is forgotten then.
    /// </summary>
    public float GetProgress() => loadSceneAsync?.Progress ?? 0f;

    /// <summary>
    /// Going back swaps the two names: after A then B, it loads A and records B, so a second call
    /// returns to B. Before any load both names are empty, and the callback runs at once with null.
    /// </summary>
    public void BackPreScene(Action<AsyncOperation?>? callback) =>
        LoadSceneBase(preSceneName, LoadSceneMode.Single, callback, null, null, null);

    public void BackPreScene([LuaKeep] LuaFunction? func) =>
        LoadSceneBase(preSceneName, LoadSceneMode.Single, null, func, null, null);

    public void BackPreScene(Action<AsyncOperation?>? callback, [LuaKeep] LuaFunction? func) =>
        LoadSceneBase(preSceneName, LoadSceneMode.Single, callback, func, null, null);

    protected override void LateUpdate()
    {
        var op = loadSceneAsync;
        if (op == null) return;
        if (op.IsDone)
        {
            OnSceneLoaded();
            return;
        }
        action?.Invoke(op);
        luafunc?.Call(op);
    }

    // Forgets everything before calling, so a callback may start the next load.
    void OnSceneLoaded()
    {
        var op = loadSceneAsync;
        var (a, f, loaded, luaLoaded) = (action, luafunc, OnLoaded, luaOnLoaded);
        loadSceneAsync = null;
        action = null;
        luafunc = null;
        OnLoaded = null;
        luaOnLoaded = null;
        // If one callback throws, those after it are skipped, but both script functions are still
        // released.
        try
        {
            a?.Invoke(op);
            f?.Call(op);
            loaded?.Invoke(op);
            luaLoaded?.Call(op);
        }
        finally
        {
            // Disposes the local copies, because the fields may already hold the functions of a
            // load that a callback started.
            f?.Dispose();
            luaLoaded?.Dispose();
        }
    }

    /// <summary>
    /// Drops the script functions without calling them. The load and the native callbacks stay, so
    /// LateUpdate still completes those. Clearing the fields makes a second call harmless, as when
    /// the host closes before the manager is destroyed.
    /// </summary>
    void ReleaseLua()
    {
        luafunc?.Dispose();
        luaOnLoaded?.Dispose();
        luafunc = null;
        luaOnLoaded = null;
    }

    protected override void Awake() => ScriptHostLifetime.Closing += ReleaseLua;

    protected override void OnDestroy()
    {
        // Unsubscribes so that the event no longer refers to this manager, then releases directly
        // what is left.
        ScriptHostLifetime.Closing -= ReleaseLua;
        ReleaseLua();
    }
}
