namespace Kestrel;

/// <summary>Progress of the update manager's downloads: a rate, shown on the launch page's bar while it is open.</summary>
public class UpdateProgressCommand : ICommand
{
    public void Execute(IMessage message)
    {
        // The direct download reports only its size text; a rate that is not a number (nothing counted) is not shown.
        if (message.Body is float rate && float.IsFinite(rate)) FirstPage.Instance?.UpdateProgress(rate);
    }
}
