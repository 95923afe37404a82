using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Base of a loading screen: it outlives the scene it was shown from, and hears every frame of the load
/// it started and its completion through <see cref="Progress"/>.
/// </summary>
[LuaBind]
public abstract class BaseLoadStyle : BaseBehaviour
{
    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        GameObject.SetActive(true);
    }

    /// <summary>Has the scene manager load the scene; its operation goes to <see cref="Progress"/> each frame and once when done.</summary>
    public void loadScene(string sceneName)
    {
        var scenes = GSceneManager;
        if (scenes == null)
        {
            Debug.LogError($"cannot load the scene {sceneName}: the scene manager \"{ManagerName.Scene}\" is missing");
            return;
        }
        scenes.LoadScene(sceneName, Progress);
    }

    /// <summary>The followed load; none when the scene asked for was the last one asked for and nothing loads.</summary>
    public abstract void Progress(AsyncOperation? loadSceneAsync);
}
