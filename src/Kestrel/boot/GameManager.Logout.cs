using System.Collections;
using KZTools;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The scripts' logout: the script world is torn down and the boot runs again up to "StartLogin".</summary>
public partial class GameManager
{
    public const string LogoutSceneName = "null";

    bool m_loggingOut;
    bool m_renewingLua;

    /// <summary>Starts the logout on the boot manager; it begins on the next frame, outside the calling script.</summary>
    public static void LogoutGame()
    {
        var manager = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
        if (manager == null || !IsAlive(manager))
        {
            Debug.LogError($"cannot log out: the boot manager \"{ManagerName.Game}\" is not there");
            return;
        }
        manager.StartRoutine(manager.Logout());
    }

    IEnumerator Logout()
    {
        yield return null;
        if (m_loggingOut) yield break;
        m_loggingOut = true;
        var scenes = GSceneManager;
        if (scenes == null)
        {
            OnSceneLoaded(null);
            yield break;
        }
        // A scene manager that still names "null" as its last scene would answer at once with no load;
        // the scene is loaded again so nothing the scripts made since survives.
        scenes.newSceneName = "";
        scenes.LoadScene(LogoutSceneName, OnSceneLoaded);
    }

    void OnSceneLoaded(AsyncOperation? ao)
    {
        if (ao is { IsDone: false }) return;
        m_loggingOut = false;
        CSCleanUp();
        BundleCleanUp();
        LuaCleanUp();
        FirstPage.Create();
        StartUpdateAndLogin();
    }

    void CSCleanUp() => facade.GetManager<SoundManager>(ManagerName.Sound)?.Renew();

    void BundleCleanUp() => ResManager?.KZResMgr?.Renew();

    void LuaCleanUp()
    {
        m_renewingLua = true;
        try
        {
            LuaManager?.Close();
            facade.RemoveManagerImmediate(ManagerName.Lua);
        }
        finally { m_renewingLua = false; }
        facade.AddManager<LuaManager>(ManagerName.Lua);
    }

    void StartUpdateAndLogin() => CheckExtractResource();

    // The Lua host added by a logout sits after the boot manager on the root object and so goes first
    // when the object is destroyed: the network scripts are then unloaded while it closes.
    void OnScriptHostClosing()
    {
        if (!m_renewingLua) UnloadNetwork();
    }

    void UnloadNetwork()
    {
        if (NetManager is { } network && IsAlive(network)) network.Unload();
    }

    protected override void OnDestroy()
    {
        ScriptHostLifetime.Closing -= OnScriptHostClosing;
        if (LuaManager is { } lua && IsAlive(lua) && lua.lua != null)
        {
            UnloadNetwork();
            lua.Close();
        }
        Debug.Log("~GameManager was destroyed");
    }
}
