using Kestrel;

/// <summary>Hands over to the scripts and closes the launch page.</summary>
public class StartLoginCommand : BaseCommand
{
    public override void Execute(IMessage message)
    {
        if (Util.LuaBridge == null && AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } lua) lua.StartGame();
        else Util.CallMethod("Launcher", "StartGame");
        GameManager.CloseFirst();
    }
}
