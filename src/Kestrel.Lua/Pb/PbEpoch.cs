using Kestrel.Lua.Native;

namespace Kestrel.Lua.Pb;

/// <summary>The counter that the C side of encode and decode checks its cached plan against: moved on whenever
/// types, options or the current state change, in any Lua state.</summary>
static unsafe class PbEpoch
{
    static long* s_counter;

    public static void Bump()
    {
        if (s_counter == null) s_counter = (long*)LuaCore.PbShims.Epoch;
        Interlocked.Increment(ref *s_counter);
    }
}
