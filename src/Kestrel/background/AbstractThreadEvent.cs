using Kestrel.Lua;

namespace Kestrel;

/// <summary>Work for the worker thread: a kind, its arguments, and what the worker runs.</summary>
[LuaBind]
public abstract class AbstractThreadEvent
{
    AppFacade? m_Facade;

    public string? Key;
    public List<object> evParams = new();

    /// <summary>Where reports to the main thread go; set by the thread manager when the event is added.</summary>
    [LuaHide] public MainThreadQueue? toMain;

    /// <summary>Set when the worker stops; work the event started must end soon after.</summary>
    [LuaHide] public CancellationToken stopping;

    public AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>Runs on the worker thread; only starts work that may take long, and returns.</summary>
    public abstract void UpdateEvent();

    /// <summary>What the event still has running after <see cref="UpdateEvent"/> returned; done when there is nothing.</summary>
    [LuaHide] public virtual Task Running => Task.CompletedTask;
}
