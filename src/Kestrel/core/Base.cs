namespace Kestrel;

/// <summary>Cached access to the facade and the managers for plain classes.</summary>
public class Base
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

    /// <summary>Looks the scene manager up on every call.</summary>
    protected GameSceneManager? GetSceneManager() => facade.GetManager<GameSceneManager>(ManagerName.Scene);
}

/// <summary>A command with cached manager access.</summary>
public abstract class BaseCommand : Base, ICommand
{
    public abstract void Execute(IMessage message);
}
