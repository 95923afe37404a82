using Kestrel;

/// <summary>Hands over to the scripts and closes the launch page.</summary>
public class StartLoginCommand : BaseCommand
{
    public override void Execute(IMessage message)
    {
        Util.CallMethod("Launcher", "StartGame");
        GameManager.CloseFirst();
    }
}
