using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The cached manager look-ups behind <see cref="Base"/> and <see cref="BaseBehaviour"/>. An empty or
/// destroyed cache entry is asked for again, so a replaced manager is found.
/// </summary>
internal sealed class ManagerCache
{
    AppFacade? m_Facade;
    LuaManager? m_LuaMgr;
    ResourceManager? m_ResMgr;
    ThreadManager? m_ThreadMgr;
    UpdateManager? m_UpdateMgr;
    UIManager? m_UIMgr;
    NetworkManager? m_NetMgr;
    GameSceneManager? m_GSMgr;
    ConfigManager? m_ConfigMgr;

    public AppFacade Facade => m_Facade ??= AppFacade.Instance;
    public LuaManager? Lua => Get(ref m_LuaMgr, ManagerName.Lua);
    public ResourceManager? Res => Get(ref m_ResMgr, ManagerName.Resource);
    public ThreadManager? Thread => Get(ref m_ThreadMgr, ManagerName.Thread);
    public UpdateManager? Update => Get(ref m_UpdateMgr, ManagerName.Update);
    public UIManager? UI => Get(ref m_UIMgr, ManagerName.UI);
    public NetworkManager? Net => Get(ref m_NetMgr, ManagerName.Network);
    public GameSceneManager? Scene => Get(ref m_GSMgr, ManagerName.Scene);
    public ConfigManager? Config => Get(ref m_ConfigMgr, ManagerName.Config);

    T? Get<T>(ref T? cache, string name) where T : Component
    {
        if (!EngineObject.IsAlive(cache)) cache = Facade.GetManager<T>(name);
        return cache;
    }
}
