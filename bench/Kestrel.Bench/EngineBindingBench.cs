/*
 * Times calls from Lua into engine objects by running whole loops inside Lua. Setup starts a
 * LuaManager on a headless host, registers the hand-written C function and its object as Lua
 * globals, then loads the loop functions and fetches a LuaFunction for each. A benchmark invokes
 * one of them once and counts it as 1,000 operations, which spreads the cost of entering Lua over
 * the loop. The benchmarks share one Lua state and one game object, which live until Dispose.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Bench;

/// <summary>
/// Scripts calling engine objects through the host's generated bindings, per call over a Lua loop of
/// <see cref="Loop"/>: GameObject:SetActive(bool) against a hand-written C function doing the same on the same
/// object (held in a GCHandle); CompareTag reached from a Button handle (a Component member inherited through the
/// bound bases) against GameObject's own CompareTag; GetComponent with a class argument (the generic method's switch over bound types).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public unsafe class EngineBindingBench : IDisposable
{
    /// <summary>
    /// Must equal the 1000 written out in the Lua text; if only one of them changes, the time per
    /// call comes out wrong.
    /// </summary>
    const int Loop = 1000;
    /// <summary>
    /// These imports work on the state behind lua.Handle, so this has to be the library that
    /// created it.
    /// </summary>
    const string Lib = "liblua5.4.so.0";

    /// <summary>
    /// Suppressing the GC transition makes a call cheaper but suits only short functions that
    /// neither block nor call back into managed code. The two imports without it can allocate or
    /// run Lua code.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] static extern void lua_setglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// Native code calls this through its address, and managed code cannot call it directly. An
    /// exception must not leave it, since it cannot cross the native frames.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawSetActive(IntPtr L)
    {
        // Argument 1 is the handle as light userdata and argument 2 the flag. The handle must
        // still be allocated at this point.
        var go = (GameObject)GCHandle.FromIntPtr(lua_touserdata(L, 1)).Target!;
        go.SetActive(lua_toboolean(L, 2) != 0);
        return 0;
    }

    /// <summary>
    /// RunRaw and RunGeneric fetch their globals once, before the loop, so those lookups are not
    /// measured; the method lookups on go and b stay inside. SetActive only ever gets true, so
    /// after the first call the object's state no longer changes and the figure is mainly the cost
    /// of the call.
    /// </summary>
    const string Loops = """
        function RunRaw() local f, h = rawsetactive, rawobject for i = 1, 1000 do f(h, true) end end
        function RunSetActive(go) for i = 1, 1000 do go:SetActive(true) end end
        function RunInherited(b) local n = 0 for i = 1, 1000 do if b:CompareTag("Untagged") then n = n + 1 end end return n end
        function RunGeneric(go) local T, n = Text, 0 for i = 1, 1000 do if go:GetComponent(T) then n = n + 1 end end return n end
        """;

    string m_root = null!;
    EngineHost m_host = null!;
    LuaManager m_manager = null!;
    GameObject m_object = null!;
    Button m_button = null!;
    /// <summary>
    /// Keeps the object reachable and gives Lua a pointer-sized value for it, which stays valid
    /// when the collector moves the object.
    /// </summary>
    GCHandle m_handle;
    LuaFunction m_raw = null!, m_setActive = null!, m_inherited = null!, m_generic = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new EngineHost(new EngineOptions { PersistentDataPath = m_root, PackagePath = m_root, Clock = new FixedClock(1.0 / 40) });
        m_host.Log.FilterLevel = 0;
        m_manager = new GameObject("GameManager").AddComponent<LuaManager>();
        LuaState lua = m_manager.lua!;
        m_object = new GameObject("Label", true);
        // The component that RunGeneric looks for; the button added next is the receiver for
        // RunInherited.
        m_object.AddComponent<Text>();
        m_button = m_object.AddComponent<Button>();
        m_handle = GCHandle.Alloc(m_object);
        // Each push is followed by a lua_setglobal that pops the value, so the Lua stack ends as
        // it began.
        lua_pushcclosure(lua.Handle, &RawSetActive, 0);
        lua_setglobal(lua.Handle, "rawsetactive");
        // A light userdata stands for the object on the raw side: the smallest native call that reaches it.
        lua_pushlightuserdata(lua.Handle, GCHandle.ToIntPtr(m_handle));
        lua_setglobal(lua.Handle, "rawobject");
        lua.DoString(Loops);
        m_raw = lua.GetFunction("_G.RunRaw")!;
        m_setActive = lua.GetFunction("_G.RunSetActive")!;
        m_inherited = lua.GetFunction("_G.RunInherited")!;
        m_generic = lua.GetFunction("_G.RunGeneric")!;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // The functions belong to the Lua state, so they are released before the manager.
        m_raw.Dispose();
        m_setActive.Dispose();
        m_inherited.Dispose();
        m_generic.Dispose();
        // The Lua global keeps the old pointer value, so RunRaw must not run after this.
        m_handle.Free();
        m_manager.Dispose();
        m_host.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The baseline for every benchmark here, as they all share one category.
    /// </summary>
    [BenchmarkCategory("LuaToEngine"), Benchmark(Baseline = true, OperationsPerInvoke = Loop)]
    public bool RawCFunction() => m_raw.Invoke();

    [BenchmarkCategory("LuaToEngine"), Benchmark(OperationsPerInvoke = Loop)]
    public bool BoundSetActive() => m_setActive.Invoke(m_object);

    [BenchmarkCategory("LuaToEngine"), Benchmark(OperationsPerInvoke = Loop)]
    public bool BoundInherited() => m_inherited.Invoke(m_button);

    /// <summary>
    /// Runs the same Lua function as BoundInherited with the game object as receiver, so the gap
    /// between the two shows the cost of reaching the member through a component.
    /// </summary>
    [BenchmarkCategory("LuaToEngine"), Benchmark(OperationsPerInvoke = Loop)]
    public bool BoundOwnCompareTag() => m_inherited.Invoke(m_object);

    [BenchmarkCategory("LuaToEngine"), Benchmark(OperationsPerInvoke = Loop)]
    public bool BoundGenericGetComponent() => m_generic.Invoke(m_object);
}
