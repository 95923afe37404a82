namespace Kestrel;

/// <summary>The Lua host's closing, announced to native holders of script functions before the state goes away.</summary>
public static class ScriptHostLifetime
{
    /// <summary>Holders release the script functions they keep.</summary>
    public static event Action? Closing;

    /// <summary>The Lua host calls this as it closes.</summary>
    public static void NotifyClosing() => Closing?.Invoke();
}
