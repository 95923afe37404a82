namespace Kestrel;

/// <summary>The application's facade: it registers the start-up commands and starts the chain.</summary>
public class AppFacade : Facade
{
    static AppFacade? _instance;

    public AppFacade() : base(ManagerName.Game, null) { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitEngine(IMessageDispatcher? dispatcher)
    {
        base.InitEngine(dispatcher);
        RegisterCommand<StartUpCommand>(NotiConst.START_UP);
        RegisterCommand<StartFirstCommand>(NotiConst.START_FirstPage);
        RegisterCommand<StartGameCommand>(NotiConst.START_Game);
        RegisterCommand<StartLoginCommand>(NotiConst.START_Login);
    }

    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Drops the facade and every registration, as a new process would.</summary>
    internal static void ResetForTests()
    {
        ResetRegistry();
        DefaultMessageDispatcher.Instance.ClearForTests();
        _instance = null;
    }
}
