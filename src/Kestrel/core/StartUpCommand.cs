/*
 * Runs the manager stage of start-up: it ties two network notifications to the command classes
 * named in AppConst, attaches the managers to the root scene object, and sends the notification
 * for the launch page.
 */
namespace Kestrel;

/// <summary>Registers the network commands, adds the managers in order, then opens the launch page.</summary>
public class StartUpCommand : ICommand
{
    public void Execute(IMessage message)
    {
        Kestrel.Engine.Debug.Log("StartUp: registering the network commands and adding the managers");
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, CommandClasses.Find(AppConst.DefaultSocketCommand));
        facade.RegisterCommand(NotiConst.NETSTATE_MESSAGE, CommandClasses.Find(AppConst.DefaultNetStateCommand));

        // Each manager is registered as soon as it is attached, so one can find those added above
        // it while it initialises, but not those below.
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<UpdateManager>(ManagerName.Update);
        facade.AddManager<UIManager>(ManagerName.UI);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<GameSceneManager>(ManagerName.Scene);
        facade.AddManager<ConfigManager>(ManagerName.Config);
        facade.AddManager<SoundManager>(ManagerName.Sound);

        facade.SendMessageCommand(NotiConst.START_FirstPage);
        // DefaultMessageDispatcher runs the command before the send returns, so its name can be
        // dropped here.
        facade.RemoveCommand(NotiConst.START_FirstPage);
    }
}
