/*
 * Forwards scene calls from scripts to the scene manager of the running host. That manager is
 * looked up again on each use and not stored here, so calls follow the current host.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>The running host's scene operations as statics, which is how scripts reach them ("SceneManager").</summary>
[LuaBind("SceneManager")]
public static class ScriptScenes
{
    static SceneManager Scenes => EngineHost.Require().Scenes;

    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadSceneAsync(name, mode);

    public static SceneOperation UnloadSceneAsync(string name) => Scenes.UnloadSceneAsync(name);

    public static Scene? GetActiveScene() => Scenes.ActiveScene;

    public static string ActiveSceneName => Scenes.ActiveSceneName;

    public static int SceneCount => Scenes.LoadedScenes.Count;

    public static Scene? GetSceneByName(string name)
    {
        // Names match exactly, case included; among duplicates the first in the list wins.
        foreach (var s in Scenes.LoadedScenes)
            if (s.Name == name) return s;
        return null;
    }
}
