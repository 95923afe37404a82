/*
 * Weighs what the engine adds to a Lua method called once a frame. Setup builds one host and one
 * Lua state, fills two parent objects with children bound to fresh Lua tables, and keeps a
 * separate set of tables with their functions already fetched. Each frame benchmark switches one
 * parent on and the other off before a single host step, so neither depends on which ran before
 * it. The baseline calls its functions directly, without stepping the host.
 */
using BenchmarkDotNet.Attributes;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Bench;

/// <summary>
/// One frame of 200 Lua behaviours whose tables have "Update", looked up by name every frame, against the
/// same 200 calls of already-held functions; and one frame of 200 behaviours whose tables have none.
/// </summary>
[MemoryDiagnoser]
public class LuaBehaviourBench : IDisposable
{
    /// <summary>
    /// No OperationsPerInvoke divides by this, so each figure covers the whole set; divide by 200
    /// for one call.
    /// </summary>
    const int Count = 200;

    LuaState m_lua = null!;
    LuaFunction[] m_functions = null!;
    LuaTable[] m_tables = null!;
    EngineHost m_host = null!;
    GameObject m_withUpdate = null!, m_without = null!;
    string m_root = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new EngineHost(new EngineOptions { PersistentDataPath = m_root, PackagePath = m_root, Clock = new FixedClock(1.0 / 40) });
        m_host.Log.FilterLevel = 0;
        m_lua = new LuaState();
        m_lua.DoString("""
            Ticker = {}
            Ticker.__index = Ticker
            function Ticker:Update() self.n = (self.n or 0) + 1 end
            Idle = {}
            Idle.__index = Idle
            """);
        m_withUpdate = new GameObject("with");
        m_without = new GameObject("without");
        m_tables = new LuaTable[Count];
        m_functions = new LuaFunction[Count];
        for (int i = 0; i < Count; i++)
        {
            // Not the tables bound to the behaviours, so the baseline counts in its own n: the
            // first call finds nil, takes 0 and stores 1 in the instance, not in Ticker.
            m_tables[i] = (LuaTable)m_lua.DoString("return setmetatable({}, Ticker)")![0]!;
            m_functions[i] = m_tables[i].GetFunction("Update")!;
            Child(m_withUpdate).BindLuaClass((LuaTable)m_lua.DoString("return setmetatable({}, Ticker)")![0]!, "Ticker");
            Child(m_without).BindLuaClass((LuaTable)m_lua.DoString("return setmetatable({}, Idle)")![0]!, "Idle");
        }
        // Neither parent is switched off yet, so work done only in a behaviour's first frames
        // stays out of the measured steps.
        for (int i = 0; i < 5; i++) m_host.Step();
    }

    static LuaBehaviour Child(GameObject parent)
    {
        var go = new GameObject("b");
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<LuaBehaviour>();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_host.Dispose();
        m_lua.Dispose();
        Directory.Delete(m_root, true);
    }

    [Benchmark(Baseline = true)]
    public void HeldFunctionCalls()
    {
        for (int i = 0; i < Count; i++) m_functions[i].Invoke(m_tables[i]);
    }

    [Benchmark]
    public void FrameWithUpdate()
    {
        m_without.SetActive(false);
        m_withUpdate.SetActive(true);
        m_host.Step();
    }

    [Benchmark]
    public void FrameWithoutUpdate()
    {
        m_withUpdate.SetActive(false);
        m_without.SetActive(true);
        m_host.Step();
    }
}
