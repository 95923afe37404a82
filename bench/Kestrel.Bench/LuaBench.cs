/*
 * Compares three ways of crossing between C# and Lua, each benchmark category having its own
 * baseline. Setup prepares two Lua states, one for the binding layer and the raw calls, one for
 * NLua, and defines the script loops in them; the benchmarks then only invoke functions already
 * fetched or look up a global or path. Setup ends by checking that both states run on a single
 * native Lua library, since figures from different cores could not be compared.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrel.Lua;
using Kestrel.Lua.Generated;
using Kestrel.Lua.Native;

namespace Kestrel.Bench;

[LuaBind("BenchMath")]
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// Bound by the layer and also handed to NLua, so both sides of LuaToInstance call the same method
/// body.
/// </summary>
[LuaBind("BenchCounter")]
public class BenchCounter
{
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// The binding layer against raw use of the same core. NativeToLua: one call of a script function by cached
/// dotted path (typed, two numbers in, one out) against KeraLua's lua_getglobal + pcall. LuaToStatic and
/// LuaToInstance: a Lua loop of <see cref="Loop"/> calls of a bound method against a hand-written C function
/// and against NLua's reflection binding of the same class, so the figures are the cost of one call from a script.
/// </summary>
[Config(typeof(SettledConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public unsafe class LuaBench : IDisposable
{
    /// <summary>
    /// Must equal the 1000 written in the script loops: BenchmarkDotNet divides the time by it, so
    /// loops of 2000 would report twice the cost per call.
    /// </summary>
    const int Loop = 1000;
    const string Lib = "liblua5.4.so.0";

    LuaState m_lua = null!;
    LuaFunction m_boundStatic = null!, m_rawStatic = null!, m_boundInstance = null!;
    NLua.Lua m_nlua = null!;
    NLua.LuaFunction m_nluaInstance = null!;

    /// <summary>
    /// SuppressGCTransition suits only brief calls that never re-enter managed code, as reading or
    /// pushing a number does; the two setup imports below keep the normal transition.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib)] static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] static extern void lua_setglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// Lua passes the arguments at stack indexes 1 and 2, and the returned 1 tells it how many
    /// results were pushed. With a null isnum, an argument that is not a number reads as 0.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumberx(L, 1, null) + lua_tonumberx(L, 2, null));
        return 1;
    }

    /// <summary>
    /// The static loops fetch their function into a local once per run, so the global lookup is
    /// spread over 1000 calls, while o:Add is looked up on every pass. Each loop feeds s back in
    /// and ends at 1000.
    /// </summary>
    const string Loops = """
        function Add(a, b) return a + b end
        Game = { Add = Add }
        function RunBoundStatic() local add, s = BenchMath.Add, 0 for i = 1, 1000 do s = add(s, 1) end return s end
        function RunRawStatic() local add, s = rawadd, 0 for i = 1, 1000 do s = add(s, 1) end return s end
        function RunInstance(o) local s = 0 for i = 1, 1000 do s = o:Add(s, 1) end return s end
        """;

    [GlobalSetup]
    public void Setup()
    {
        LuaCore.Install();
        m_lua = new LuaState(ConsoleLuaLog.Instance);
        LuaBindings.Register(m_lua);
        // The push leaves the closure on the stack and lua_setglobal pops it, so the stack ends
        // level. RawAdd is static and passed by address, so no delegate has to be kept alive.
        lua_pushcclosure(m_lua.Handle, &RawAdd, 0);
        lua_setglobal(m_lua.Handle, "rawadd");
        m_lua.DoString(Loops);
        m_boundStatic = m_lua.GetFunction("_G.RunBoundStatic")!;
        m_rawStatic = m_lua.GetFunction("_G.RunRawStatic")!;
        m_boundInstance = m_lua.GetFunction("_G.RunInstance")!;

        m_nlua = new NLua.Lua();
        m_nlua["counter"] = new BenchCounter();
        m_nlua.DoString("function RunInstance() local o, s = counter, 0 for i = 1, 1000 do s = o:Add(s, 1) end return s end");
        m_nluaInstance = m_nlua.GetFunction("RunInstance");
        // Has to stay last: it sees only libraries already mapped, and NLua's state must have
        // loaded its own by then.
        OneCoreOnly();
    }

    static void OneCoreOnly()
    {
        // A line of maps that names a file has six fields, the path last; anonymous mappings have
        // fewer and drop out. One library maps as several segments, which Distinct reduces to one
        // name. Finding none throws as well.
        var cores = File.ReadLines("/proc/self/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length >= 6).Select(f => Path.GetFileName(f[5]))
            .Where(n => n.StartsWith("liblua", StringComparison.Ordinal) && !n.Contains('-', StringComparison.Ordinal)).Distinct().ToList();
        if (cores.Count != 1) throw new InvalidOperationException("more than one Lua core: " + string.Join(", ", cores));
    }

    // The machine's own raw view, which closes with it.
    KeraLua.Lua Raw => m_lua.Raw;

    [GlobalCleanup]
    public void Dispose()
    {
        // Functions go before the states they refer into.
        m_boundStatic.Dispose();
        m_rawStatic.Dispose();
        m_boundInstance.Dispose();
        m_nluaInstance.Dispose();
        m_nlua.Dispose();
        m_lua.Dispose();
    }

    readonly BenchCounter m_counter = new();

    [BenchmarkCategory("NativeToLua"), Benchmark(Baseline = true)]
    public double RawGetGlobalPCall()
    {
        Raw.GetGlobal("Add");
        Raw.PushNumber(1);
        Raw.PushNumber(2);
        // Two arguments, one result, no message handler. The call replaces the function and its
        // arguments with the result, here 3, and the Pop below keeps the stack from growing with
        // every invocation.
        Raw.PCall(2, 1, 0);
        double r = Raw.ToNumber(-1);
        Raw.Pop(1);
        return r;
    }

    [BenchmarkCategory("NativeToLua"), Benchmark]
    public double CachedPathCall()
    {
        // Game.Add holds the same function value as the global Add, so the script work matches the
        // baseline's.
        m_lua.Invoke("Game.Add", 1.0, 2.0, out double r);
        return r;
    }

    [BenchmarkCategory("LuaToStatic"), Benchmark(Baseline = true, OperationsPerInvoke = Loop)]
    public double RawCFunction()
    {
        m_rawStatic.Invoke(out double r);
        return r;
    }

    [BenchmarkCategory("LuaToStatic"), Benchmark(OperationsPerInvoke = Loop)]
    public double BoundStatic()
    {
        m_boundStatic.Invoke(out double r);
        return r;
    }

    /// <summary>
    /// Unboxing needs an exact double: s starts as the integer 0, but the first Add already
    /// replaces it with a double.
    /// </summary>
    [BenchmarkCategory("LuaToInstance"), Benchmark(Baseline = true, OperationsPerInvoke = Loop)]
    public double NLuaInstance() => (double)m_nluaInstance.Call()[0];

    [BenchmarkCategory("LuaToInstance"), Benchmark(OperationsPerInvoke = Loop)]
    public double BoundInstance()
    {
        m_boundInstance.Invoke(m_counter, out double r);
        return r;
    }
}
