namespace Kestrel;

/// <summary>The boot manager, added last by the start-up chain. It has the base manager behaviour so far.</summary>
public class GameManager : BaseManager
{
    /// <summary>Closes the launch page.</summary>
    public static void CloseFirst() => FirstPage.Instance?.Close();
}
