namespace Kestrel;

/// <summary>The callback to run when a named connection reports its connect.</summary>
public class ConnectDelegat
{
    public delegate void DelegateAction();

    public DelegateAction? delegateAction;

    public ConnectDelegat(DelegateAction? action) => delegateAction = action;
}
