using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// An owned registry reference to a Lua value. The holder disposes it; one collected undisposed is released on
/// the state's next call. Once released, or once its state is closed, using it logs a line and does nothing.
/// Two handles of the same Lua table or function are equal, so a script's table can key native maps.
/// </summary>
public abstract class LuaReference : IDisposable, IEquatable<LuaReference>
{
    private protected readonly LuaState _state;
    private protected int _ref;
    readonly IntPtr _identity;

    private protected LuaReference(LuaState state, int reference, IntPtr identity)
    {
        _state = state;
        _ref = reference;
        _identity = identity;
    }

    public bool Equals(LuaReference? other) =>
        other is not null && (ReferenceEquals(this, other) || (_identity != IntPtr.Zero && _identity == other._identity && _state == other._state));

    public override bool Equals(object? obj) => obj is LuaReference r && Equals(r);

    public override int GetHashCode() => _identity == IntPtr.Zero ? base.GetHashCode() : _identity.GetHashCode();

    public LuaState State => _state;

    /// <summary>The address of the Lua value while it is held (zero when there was none).</summary>
    internal IntPtr Identity => _identity;

    /// <summary>True while the reference is held and its state is open.</summary>
    public bool IsAlive => _ref != 0 && !_state.IsClosed;

    /// <summary>False and a log line when released or when the state is closed.</summary>
    private protected bool Usable()
    {
        if (_ref != 0 && !_state.IsClosed) return _state.Usable("");
        _state.Log.Error($"{GetType().Name} used after its release or after its Lua state closed");
        return false;
    }

    internal void PushValue(IntPtr L)
    {
        if (IsAlive) _ = lua_rawgeti(L, RegistryIndex, _ref);
        else lua_pushnil(L);
    }

    public void Dispose()
    {
        int r = _ref;
        if (r == 0) return;
        _ref = 0;
        _state.ReleaseReference(r);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        if (_ref != 0) _state.Orphan(_ref);
    }
}
