using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Lua.Native;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// One Lua virtual machine: the standard libraries, our runtime (events, routines, the reader-backed require),
/// Debian's native modules and the host's extra openers. Every entry from .NET into Lua is protected with a
/// traceback handler; a Lua error ends that call and becomes one error log line. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static int s_liveReferences;

    readonly KeraLua.Lua _lua;
    readonly IntPtr _L;
    GCHandle _self;
    readonly int _traceback;
    readonly int _runtime;
    readonly Dictionary<string, int> _paths = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _runtimeFunctions = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<int> _orphans = new();
    int _liveReferences;
    bool _closed;
    bool _closePending;
    bool _released;
    int _depth;

    // The watchdog's view: a serial per outermost call, the one it saw last and since when (its thread only).
    int _callSerial;
    int _seenSerial = -1;
    long _seenSince;
    volatile bool _stopRequested;
    bool _stopReported;
    readonly object _stopGate = new();

    internal readonly ObjectHandles Objects;

    /// <summary>Delegates made from this state's functions, by function address and delegate type (see <see cref="LuaDelegates"/>).</summary>
    internal readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> Delegates = new();
    internal int DelegatePruneAt = 64;

    public LuaState(ILuaLog? log = null)
    {
        Log = log ?? ConsoleLuaLog.Instance;
        LuaCore.Install();
        _ = LuaCore.CallShim;
        _lua = new KeraLua.Lua(openLibs: true);
        _L = _lua.Handle;
        _self = GCHandle.Alloc(this);
        var L = _L;

        _ = lua_rawgeti(L, RegistryIndex, RidxGlobals);
        _ = lua_getfield(L, -1, "debug");
        _ = lua_getfield(L, -1, "traceback");
        _traceback = luaL_ref(L, RegistryIndex);
        lua_settop(L, 0);

        _runtime = LoadRuntime(L);
        Objects = new ObjectHandles(this, L);
        NativeModules.OpenLibs(this);
        lua_settop(L, 0);
        LuaWatchdog.Watch(this);
    }

    /// <summary>
    /// How long one call into Lua may run before it is stopped with a Lua error at the script's current line (an
    /// endless loop in a frame hook would hang the game); null never stops one.
    /// </summary>
    public TimeSpan? StopAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Raised after a script error was logged (a failed call, listener or routine), with the logged text.</summary>
    public event Action<string>? ScriptError;

    /// <summary>The sink for this state's log lines (Lua errors, missing functions, dead handles).</summary>
    public ILuaLog Log { get; set; }

    /// <summary>The source of <c>require</c>, <c>dofile</c> and <see cref="DoFile"/>.</summary>
    public ILuaScriptReader? Reader { get; set; }

    /// <summary>The underlying KeraLua state, for code that needs the raw C API.</summary>
    public KeraLua.Lua Raw => _lua;

    public IntPtr Handle => _L;

    internal int TracebackRef => _traceback;

    /// <summary>
    /// Adds a C module opener (a luaopen_* function) run in every state created from now on, before Debian's
    /// modules; its result is stored in package.loaded[name]. The same name again replaces the opener.
    /// </summary>
    public static void AddOpener(string name, delegate* unmanaged[Cdecl]<IntPtr, int> open) =>
        NativeModules.AddOpener(name, (IntPtr)open);

    public bool IsClosed => _closed;

    /// <summary>Live <see cref="LuaReference"/> handles over every open state of the process.</summary>
    public static int LiveReferenceCount => Volatile.Read(ref s_liveReferences);

    /// <summary>Live <see cref="LuaReference"/> handles of this state.</summary>
    public int LiveReferences => _liveReferences;

    /// <summary>One full garbage collection; nothing once closed.</summary>
    public void Collect()
    {
        if (_closed) return;
        DrainOrphans();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>
    /// Closes the machine. Every handle of it turns dead; using one logs and does nothing. Called from inside a
    /// call into Lua (a script closing its own host), the machine is closed when the outermost call returns.
    /// </summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (_depth > 0) _closePending = true;
        else Release();
    }

    /// <summary>False once the native state is gone: then nothing may touch its stack.</summary>
    internal bool NativeAlive => !_released;

    void Release()
    {
        _closePending = false;
        lock (_stopGate) _released = true;
        _lua.Dispose();
        _self.Free();
        _paths.Clear();
        while (_orphans.TryDequeue(out _)) { }
        Interlocked.Add(ref s_liveReferences, -_liveReferences);
        _liveReferences = 0;
    }

    /// <summary>Pushes the traceback handler and the function of a registry reference; returns the old top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(int functionRef)
    {
        var L = _L;
        EnsureStack(L);
        int top = lua_gettop(L);
        _ = lua_rawgeti(L, RegistryIndex, _traceback);
        _ = lua_rawgeti(L, RegistryIndex, functionRef);
        return top;
    }

    /// <summary>Runs the call set up by <see cref="BeginCall"/>; on a Lua error logs it and restores the stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EndCall(int top, int nargs, int nresults)
    {
        if (_depth++ == 0)
        {
            _callSerial++;
            _stopReported = false;
            if (_stopRequested) Unstop();
        }
        int status = PCall(_L, nargs, nresults, top + 1);
        if (--_depth == 0)
        {
            if (_stopRequested) Unstop();
            if (_closePending)
            {
                Release();
                return false;
            }
        }
        if (status == 0) return true;
        ReportError(-1);
        lua_settop(_L, top);
        return false;
    }

    /// <summary>
    /// Native code called from a script calls back on the main stack, which then sits inside the resume of a routine
    /// (or another C function) with only the few free slots Lua promises a C function; typed calls push at most six.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void EnsureStack(IntPtr L)
    {
        if (lua_checkstack(L, 8) == 0) throw new InvalidOperationException("Lua stack overflow");
    }

    /// <summary>Sets up a call of a field of the runtime table.</summary>
    internal int BeginRuntimeCall(string name)
    {
        var L = _L;
        EnsureStack(L);
        int top = lua_gettop(L);
        _ = lua_rawgeti(L, RegistryIndex, _traceback);
        PushRuntimeField(L, name);
        return top;
    }

    internal void ReportError(int idx)
    {
        var L = _L;
        string message = lua_type(L, idx) == TString
            ? LuaStack.ToStringValue(L, idx)!
            : $"(error object is a {TypeName(lua_type(L, idx))} value)";
        ReportScriptError(message);
    }

    /// <summary>Logs a script's error. A stopped call raises its stop at every level it unwinds; only the first is told.</summary>
    internal void ReportScriptError(string message)
    {
        if (message.Contains(StopMessage, StringComparison.Ordinal))
        {
            if (_stopReported) return;
            _stopReported = true;
        }
        if (RepeatFilter is { } seen)
        {
            if (seen.Count >= RepeatFilterLimit) seen.Clear();
            if (!seen.Add(message)) return;
        }
        Log.Error(message);
        ScriptError?.Invoke(message);
    }

    const string StopMessage = "script stopped: it ran for more than ";
    const int RepeatFilterLimit = 1024;

    /// <summary>While set, a script error whose text was told before is not told again (see <see cref="LuaBeatDriver.LogRepeatsOnce"/>).</summary>
    internal HashSet<string>? RepeatFilter;

    void Unstop()
    {
        lock (_stopGate)
        {
            _stopRequested = false;
            if (!_released) LuaWatchdog.Unstop(_L);
        }
    }

    /// <summary>On the watchdog's thread: whether the same outermost call has been running for longer than allowed.</summary>
    internal bool RunsTooLong(long nowMs)
    {
        if (_closed || StopAfter is not { } limit || Volatile.Read(ref _depth) == 0)
        {
            _seenSerial = -1;
            return false;
        }
        int serial = Volatile.Read(ref _callSerial);
        if (serial != _seenSerial)
        {
            _seenSerial = serial;
            _seenSince = nowMs;
            return false;
        }
        return nowMs - _seenSince >= (long)limit.TotalMilliseconds;
    }

    /// <summary>On the watchdog's thread: sets the stop hook, unless the call has returned meanwhile.</summary>
    internal void RequestStop(delegate* unmanaged[Cdecl]<IntPtr, int, void> stop, long nowMs)
    {
        lock (_stopGate)
        {
            if (_released || Volatile.Read(ref _depth) == 0 || Volatile.Read(ref _callSerial) != _seenSerial) return;
            // A call that catches the stop and loops on is stopped again after as long.
            _seenSince = nowMs;
            _stopRequested = true;
            stop(_L, Math.Max(1, (int)Math.Round((StopAfter ?? TimeSpan.Zero).TotalSeconds)));
        }
    }

    /// <summary>False and a log line when the state is closed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Usable(string what)
    {
        if (_closed)
        {
            Log.Error($"Lua state is closed: {what} ignored");
            return false;
        }
        if (!_orphans.IsEmpty) DrainOrphans();
        return true;
    }

    /// <summary>
    /// Pops the value on top of a stack into a registry reference counted as live. The stack is the one the value was
    /// pushed on: inside a routine that is the routine's own thread, not the main one.
    /// </summary>
    internal int TakeReference(IntPtr L, out IntPtr identity)
    {
        identity = lua_topointer(L, -1);
        int r = luaL_ref(L, RegistryIndex);
        _liveReferences++;
        Interlocked.Increment(ref s_liveReferences);
        return r;
    }

    /// <summary>A new owned handle of the table on top of a stack, which is popped.</summary>
    internal LuaTable TakeTable(IntPtr L)
    {
        int r = TakeReference(L, out var identity);
        return new LuaTable(this, r, identity);
    }

    /// <summary>A new owned handle of the function on top of a stack, which is popped.</summary>
    internal LuaFunction TakeFunction(IntPtr L)
    {
        int r = TakeReference(L, out var identity);
        return new LuaFunction(this, r, identity);
    }

    internal void ReleaseReference(int r)
    {
        if (_closed) return;
        luaL_unref(_L, RegistryIndex, r);
        _liveReferences--;
        Interlocked.Decrement(ref s_liveReferences);
    }

    /// <summary>A handle collected undisposed hands its reference back here (from the finalizer thread).</summary>
    internal void Orphan(int r)
    {
        if (!_closed) _orphans.Enqueue(r);
    }

    void DrainOrphans()
    {
        while (_orphans.TryDequeue(out int r)) ReleaseReference(r);
    }

    /// <summary>
    /// Pushes a .NET C function for Lua, called through the trampoline: it finds this state again through its first
    /// upvalue, and it raises a Lua error by pushing the error value and returning -1 (see <see cref="LuaStack.Fail"/>).
    /// </summary>
    internal void PushCallback(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(_self));
        lua_pushlightuserdata(L, (IntPtr)fn);
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaCore.CallShim, 2);
    }

    /// <summary>The state of a C function pushed with <see cref="PushCallback"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState FromCallback(IntPtr L) =>
        (LuaState)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;

    internal static string TypeName(int type) => type switch
    {
        TNil => "nil", TBoolean => "boolean", TLightUserData => "userdata", TNumber => "number",
        TString => "string", TTable => "table", TFunction => "function", TUserData => "userdata",
        TThread => "thread", _ => "no value",
    };

    int LoadRuntime(IntPtr L)
    {
        byte[] code;
        using (var s = typeof(LuaState).Assembly.GetManifestResourceStream("Kestrel.Lua.runtime.lua")!)
        {
            code = new byte[s.Length];
            s.ReadExactly(code);
        }
        int top = lua_gettop(L);
        _ = lua_rawgeti(L, RegistryIndex, _traceback);
        fixed (byte* p = code)
        {
            if (luaL_loadbufferx(L, p, (nuint)code.Length, "=kestrel.runtime", "t") != 0)
                throw new InvalidOperationException(LuaStack.ToStringValue(L, -1));
        }
        PushCallback(L, &RuntimeCallbacks.LogError);
        PushCallback(L, &RuntimeCallbacks.ReadScript);
        if (PCall(L, 2, 1, top + 1) != 0)
            throw new InvalidOperationException(LuaStack.ToStringValue(L, -1));
        int r = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return r;
    }

    /// <summary>A registry reference to a runtime function, kept for the life of the state.</summary>
    internal int RuntimeFunction(string name)
    {
        if (!_runtimeFunctions.TryGetValue(name, out int r))
        {
            PushRuntimeField(_L, name);
            _runtimeFunctions[name] = r = luaL_ref(_L, RegistryIndex);
        }
        return r;
    }

    /// <summary>Pushes a field of the runtime table.</summary>
    internal void PushRuntimeField(IntPtr L, string name)
    {
        _ = lua_rawgeti(L, RegistryIndex, _runtime);
        _ = lua_getfield(L, -1, name);
        lua_rotate(L, -2, -1);
        Pop(L, 1);
    }
}
