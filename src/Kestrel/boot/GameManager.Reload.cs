using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A reload asked for from outside the scripts (a changed game folder under `kestrel run --watch`): the scripts' own
/// logout and second boot, which take whatever the version server now serves. A reload asked for while a boot is
/// still on its way waits for that boot to hand over to the scripts, so two checks never run at once.
/// </summary>
public partial class GameManager
{
    bool m_booting;
    bool m_reloadPending;

    /// <summary>Reloads the game through the logout, now or once the boot in progress has handed over. Main thread only.</summary>
    [LuaHide]
    public static void ReloadGame()
    {
        var manager = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
        if (manager == null || !IsAlive(manager))
        {
            Debug.LogWarning("reload: the game has not booted yet; it boots with what is served now");
            return;
        }
        if (manager.m_booting || manager.m_loggingOut)
        {
            manager.m_reloadPending = true;
            Debug.Log("reload: after the boot in progress");
            return;
        }
        Debug.Log("reload: logging out to boot the new version");
        LogoutGame();
    }

    void BootStarted() => m_booting = true;

    // The scripts have been started (or the boot stopped at a dialog that only quits): a reload may run now.
    void BootEnded()
    {
        m_booting = false;
        if (!m_reloadPending) return;
        m_reloadPending = false;
        ReloadGame();
    }
}
