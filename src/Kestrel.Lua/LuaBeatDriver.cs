namespace Kestrel.Lua;

/// <summary>
/// Drives a state's frame events; the host calls it from its per-frame hooks.
/// Convention: the globals "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat" are event objects
/// (<c>event(name)</c> makes more). Scripts subscribe with <c>UpdateBeat:Add(fn[, self])</c> and leave with
/// <c>UpdateBeat:Remove(fn[, self])</c>; a listener gets <c>(self, ...)</c> when added with a self, else <c>(...)</c>.
/// UpdateBeat passes (deltaTime, unscaledDeltaTime), FixedUpdateBeat (fixedDeltaTime), LateUpdateBeat nothing.
/// A global replaced by any callable value is called the same way. After UpdateBeat the routines are stepped:
/// <c>coroutine.start(fn, ...)</c> runs fn as a routine, which may <c>coroutine.wait(seconds)</c> (scaled time),
/// <c>coroutine.step([frames])</c> or <c>coroutine.waitUntil(fn)</c>; <c>coroutine.stop(co)</c> ends one.
/// A wait begun during a frame starts counting on the next. Failing listeners and routines are logged with their traceback.
/// </summary>
public sealed class LuaBeatDriver
{
    readonly LuaState _state;
    readonly int _update;
    readonly int _lateUpdate;
    readonly int _fixedUpdate;
    readonly int _routines;
    readonly HashSet<string> _told = new(StringComparer.Ordinal);
    bool _inBeat;

    public LuaBeatDriver(LuaState state)
    {
        _state = state;
        state.ScriptError += message =>
        {
            if (_inBeat) BeatError?.Invoke(message);
        };
        _update = state.RuntimeFunction("update");
        _lateUpdate = state.RuntimeFunction("lateupdate");
        _fixedUpdate = state.RuntimeFunction("fixedupdate");
        _routines = state.RuntimeFunction("routines");
    }

    public LuaState State => _state;

    /// <summary>
    /// A listener that fails every frame would fill the log with one error sixty times a second: with this set, an
    /// error of a beat is logged the first time its text is seen.
    /// </summary>
    public bool LogRepeatsOnce { get; set; }

    /// <summary>A script error of a beat's listener or routine, after it was logged (repeats that were not logged are not told).</summary>
    public event Action<string>? BeatError;

    /// <summary>Raises UpdateBeat, then resumes the routines whose wait is over.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (!_state.Usable("UpdateBeat")) return;
        Enter();
        try { _state.InvokeRef(_update, deltaTime, unscaledDeltaTime); }
        finally { Leave(); }
    }

    public void LateUpdate()
    {
        if (!_state.Usable("LateUpdateBeat")) return;
        Enter();
        try { _state.InvokeRef(_lateUpdate); }
        finally { Leave(); }
    }

    public void FixedUpdate(float fixedDeltaTime)
    {
        if (!_state.Usable("FixedUpdateBeat")) return;
        Enter();
        try { _state.InvokeRef(_fixedUpdate, fixedDeltaTime); }
        finally { Leave(); }
    }

    void Enter()
    {
        _inBeat = true;
        if (LogRepeatsOnce) _state.RepeatFilter = _told;
    }

    void Leave()
    {
        _inBeat = false;
        _state.RepeatFilter = null;
    }

    /// <summary>Routines waiting to be resumed.</summary>
    public int WaitingRoutines =>
        _state.Usable("routines") && _state.InvokeRef(_routines, out int n) ? n : 0;
}
