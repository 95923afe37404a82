using Kestrel.Engine;

using Kestrel.Lua;

namespace Kestrel;

/// <summary>Cached access to the facade and the managers for components.</summary>
[LuaBind]
public class BaseBehaviour : ScriptBehaviour
{
    readonly ManagerCache m_managers = new();

    protected AppFacade facade => m_managers.Facade;
    protected LuaManager? LuaManager => m_managers.Lua;
    protected ResourceManager? ResManager => m_managers.Res;
    protected ThreadManager? ThreadManager => m_managers.Thread;
    protected UpdateManager? UpdateManager => m_managers.Update;
    protected UIManager? UIManager => m_managers.UI;
    protected NetworkManager? NetManager => m_managers.Net;
    protected GameSceneManager? GSceneManager => m_managers.Scene;
    protected ConfigManager? ConfigManager => m_managers.Config;
}

/// <summary>Base of every manager.</summary>
[LuaBind]
public class BaseManager : BaseBehaviour { }

/// <summary>Base of view components such as the launch page.</summary>
public class BaseView : BaseBehaviour { }
