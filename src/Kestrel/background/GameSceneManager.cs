using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Loads scenes for the scripts and a few native callers: progress every frame to <see cref="action"/>,
/// completion once to all callbacks, and one step of history for <see cref="BackPreScene(Action{AsyncOperation})"/>.
/// </summary>
public class GameSceneManager : BaseManager
{
    public string preSceneName = "";
    public string newSceneName = "";
    public AsyncOperation? loadSceneAsync;
    public Action<AsyncOperation?>? action;
    public Action<AsyncOperation?>? OnLoaded;

    public void LoadScene(string sceneName, Action<AsyncOperation?>? callback) =>
        LoadSceneBase(sceneName, LoadSceneMode.Single, callback, null);

    public void LoadSceneBase(string sceneName, LoadSceneMode mode, Action<AsyncOperation?>? action, Action<AsyncOperation?>? onLoaded)
    {
        this.action = action;
        OnLoaded = onLoaded;
        if (sceneName == newSceneName)
        {
            OnSceneLoaded();
            return;
        }
        newSceneName = sceneName;
        preSceneName = EngineHost.Require().Scenes.ActiveSceneName;
        loadSceneAsync = EngineHost.Require().Scenes.LoadSceneAsync(sceneName, mode);
    }

    public void UnLoadScene(string sceneName)
    {
        newSceneName = "";
        EngineHost.Require().Scenes.UnloadSceneAsync(sceneName);
    }

    public float GetProgress() => loadSceneAsync?.Progress ?? 0f;

    public void BackPreScene(Action<AsyncOperation?>? callback) =>
        LoadSceneBase(preSceneName, LoadSceneMode.Single, callback, null);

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
    }

    void OnSceneLoaded()
    {
        var op = loadSceneAsync;
        var (a, loaded) = (action, OnLoaded);
        loadSceneAsync = null;
        action = null;
        OnLoaded = null;
        a?.Invoke(op);
        loaded?.Invoke(op);
    }
}
