using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// Stops a call into Lua that has not returned for <see cref="LuaState.StopAfter"/>. A call costs the state only a
/// counter; a timer on its own thread looks for a state still in the same call, and then sets an instruction hook
/// that raises a Lua error at the script's next instruction. The hook is never set while scripts run normally, so
/// they pay nothing for it.
/// </summary>
internal static unsafe class LuaWatchdog
{
    static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(100);
    static readonly object s_gate = new();
    static readonly List<WeakReference<LuaState>> s_states = new();
    static Timer? s_timer;
    static delegate* unmanaged[Cdecl]<IntPtr, int, void> s_stop;
    static delegate* unmanaged[Cdecl]<IntPtr, void> s_unstop;

    public static void Watch(LuaState state)
    {
        lock (s_gate)
        {
            if (s_stop == null)
            {
                var lib = Native.LuaCore.ShimLibrary;
                s_stop = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)NativeLibrary.GetExport(lib, "kestrel_stop");
                s_unstop = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(lib, "kestrel_unstop");
            }
            s_states.Add(new WeakReference<LuaState>(state));
            s_timer ??= new Timer(_ => Check(), null, Tick, Tick);
        }
    }

    /// <summary>Takes the hook off again; the state's thread calls it once the stopped call has returned.</summary>
    public static void Unstop(IntPtr L) => s_unstop(L);

    static void Check()
    {
        lock (s_gate)
        {
            long now = Environment.TickCount64;
            for (int i = s_states.Count - 1; i >= 0; i--)
            {
                if (!s_states[i].TryGetTarget(out var state) || !state.NativeAlive)
                {
                    s_states.RemoveAt(i);
                    continue;
                }
                if (state.RunsTooLong(now)) state.RequestStop(s_stop, now);
            }
            if (s_states.Count == 0)
            {
                s_timer?.Dispose();
                s_timer = null;
            }
        }
    }
}
