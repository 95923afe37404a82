using System.Diagnostics.CodeAnalysis;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>What scripts reach through "Kestrel.LuaHelper": managers, platform facts, values, files, web and commands.</summary>
[LuaBind]
public static partial class LuaHelper
{
    public static AppFacade GetAppFacade() => AppFacade.Instance;

    /// <summary>
    /// The type of the application class with that full name ("Kestrel.Engine.Sprite", "Kestrel.LuaBehaviour"), for
    /// the typed asset requests; null when there is none.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the host's own assemblies are not trimmed")]
    public static Type? GetType(object? className)
    {
        if (!ScriptArgs.Text(className, nameof(GetType), "a class name", out var name)) return null;
        var type = typeof(LuaHelper).Assembly.GetType(name, false) ?? typeof(GameObject).Assembly.GetType(name, false);
        if (type == null) Debug.LogWarning("GetType: no class named " + name);
        return type;
    }

    public static ResourceManager? GetResManager() => Manager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => Manager<NetworkManager>(ManagerName.Network);

    public static GameManager? GetGameManager() => Manager<GameManager>(ManagerName.Game);

    public static UIManager? GetUIManager() => Manager<UIManager>(ManagerName.UI);

    public static GameSceneManager? GetSceneManager() => Manager<GameSceneManager>(ManagerName.Scene);

    public static ConfigManager? GetConfigManager() => Manager<ConfigManager>(ManagerName.Config);

    public static SoundManager? GetSoundManager() => Manager<SoundManager>(ManagerName.Sound);

    static T? Manager<T>(string name) where T : Component
    {
        var manager = AppFacade.Instance.GetManager<T>(name);
        return EngineObject.IsAlive(manager) ? manager : null;
    }

    /// <summary>Adds a new behaviour even when the object has one already.</summary>
    public static LuaBehaviour? AddLuaBehaviour(object? go) =>
        ScriptArgs.Alive<GameObject>(go, nameof(AddLuaBehaviour), "a scene object", out var live) ? live.AddComponent<LuaBehaviour>() : null;

    public static GameObject? CreateEmpty(object? name) =>
        ScriptArgs.Text(name, nameof(CreateEmpty), "a name", out var text) ? new GameObject(text) : null;
}
