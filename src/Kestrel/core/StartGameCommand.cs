namespace Kestrel;

/// <summary>Registers "InitExtract" and adds the boot manager, which starts the resource check.</summary>
public class StartGameCommand : ICommand
{
    public void Execute(IMessage message)
    {
        Kestrel.Engine.Debug.Log("StartGame: adding the boot manager");
        var facade = AppFacade.Instance;
        facade.RegisterCommand<InitExtractCommand>(NotiConst.INIT_EXTRACT);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}

/// <summary>Takes the extraction progress; nothing reacts to it.</summary>
public class InitExtractCommand : ICommand
{
    public void Execute(IMessage message) => _ = message.Body as InitExtractMessage;
}
