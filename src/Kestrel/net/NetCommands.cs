namespace Kestrel;

/// <summary>Registered for received socket messages; nothing is dispatched to the scripts yet.</summary>
public class EXPSocketCommand : BaseCommand
{
    public override void Execute(IMessage message) { }
}

/// <summary>Registered for connection states; nothing is dispatched to the scripts yet.</summary>
public class EXPNetStateCommand : BaseCommand
{
    public override void Execute(IMessage message) { }
}
