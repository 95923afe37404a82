using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A script function held by native code. The Lua layer makes these over its function references;
/// the holder calls <see cref="Release"/> when it lets go, and at the latest when the Lua host closes.
/// </summary>
public abstract class ScriptCallback
{
    public bool IsReleased { get; private set; }

    /// <summary>Calls the function; a released callback is not called (one warning).</summary>
    public void Call(params object?[] args)
    {
        if (IsReleased)
        {
            Debug.LogWarning("a released script callback was called; ignored");
            return;
        }
        Invoke(args);
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Free();
    }

    protected abstract void Invoke(object?[] args);

    /// <summary>Frees the reference on the Lua side.</summary>
    protected abstract void Free();
}

/// <summary>The Lua host's closing, announced to native holders of script callbacks before the state goes away.</summary>
public static class ScriptHostLifetime
{
    public static event Action? Closing;

    /// <summary>The Lua host calls this as it closes.</summary>
    public static void NotifyClosing() => Closing?.Invoke();
}
