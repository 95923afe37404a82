using Kestrel;

/// <summary>Creates the launch page, whose creation sends "StartGame".</summary>
public class StartFirstCommand : ICommand
{
    public void Execute(IMessage message)
    {
        Kestrel.Engine.Debug.Log("StartFirst: creating the launch page");
        FirstPage.Create();
    }
}
