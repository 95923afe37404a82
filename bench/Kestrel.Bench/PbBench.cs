/*
 * Times four Lua functions, an encode and a decode for each of two libraries, all running in one
 * Lua state. Setup compiles the schema in C#, passes the result to the script and defines the
 * functions there, so each benchmark method only calls one by name. Setup must run first, since
 * the functions close over the table and encoded inputs it prepares.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrel.Lua;
using Kestrel.Tools;

namespace Kestrel.Bench;

/// <summary>
/// pb.encode and pb.decode of a typical game message (nested message, repeated scalars and messages, a map)
/// against Debian's lua-cjson doing the same table in the same state. Each invocation is a Lua loop of
/// <see cref="Loop"/> calls, so the figures are the cost of one call from a script.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[MemoryDiagnoser]
public class PbBench : IDisposable
{
    /// <summary>
    /// Used both as the Lua loop count and as OperationsPerInvoke, so the two stay equal: an
    /// invocation of 2 ms is reported as 2 µs per call.
    /// </summary>
    const int Loop = 1000;

    /// <summary>
    /// Field names here must match the keys of the Lua table in Setup, and the package makes the
    /// message's full name bench.Player.
    /// </summary>
    const string Proto = """
        syntax = "proto3";
        package bench;
        message Item { int32 id = 1; string name = 2; int64 count = 3; }
        message Player {
          int64 uid = 1;
          string name = 2;
          int32 level = 3;
          double score = 4;
          repeated int32 badges = 5;
          repeated Item items = 6;
          map<string, int32> stats = 7;
          Item weapon = 8;
        }
        """;

    LuaState m_lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_lua = new LuaState();
        // Bench.Load parks the compiled set in a global, where the next script picks it up for
        // pb.load.
        m_lua.DoString("Bench = {} function Bench.Load(set) Bench.Set = set end");
        var set = ProtoCompiler.CompileSources(new Dictionary<string, string> { ["bench.proto"] = Proto });
        m_lua.Call("Bench.Load", set);
        // With two dollar signs only {{Loop}} is interpolated, so Lua's single braces stay
        // literal. The decode inputs are encoded once here, outside the timed loops. The uid needs
        // 41 bits, so it exercises int64.
        m_lua.DoString($$"""
            local pb, cjson = require 'pb', require 'cjson'
            assert(pb.load(Bench.Set))
            local t = { uid = 1234567890123, name = 'player one', level = 42, score = 1234.5,
                        badges = { 1, 2, 3, 4, 5, 6, 7, 8 },
                        items = { { id = 1, name = 'sword', count = 1 }, { id = 2, name = 'potion', count = 25 },
                                  { id = 3, name = 'arrow', count = 300 } },
                        stats = { hp = 100, mp = 50, atk = 12 }, weapon = { id = 1, name = 'sword', count = 1 } }
            local bytes, text = pb.encode('bench.Player', t), cjson.encode(t)
            function Bench.PbEncode() for _ = 1, {{Loop}} do pb.encode('bench.Player', t) end end
            function Bench.CjsonEncode() for _ = 1, {{Loop}} do cjson.encode(t) end end
            function Bench.PbDecode() for _ = 1, {{Loop}} do pb.decode('bench.Player', bytes) end end
            function Bench.CjsonDecode() for _ = 1, {{Loop}} do cjson.decode(text) end end
            """);
    }

    [GlobalCleanup]
    public void Dispose() => m_lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("encode")]
    public void CjsonEncode() => m_lua.Call("Bench.CjsonEncode");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("encode")]
    public void PbEncode() => m_lua.Call("Bench.PbEncode");

    /// <summary>
    /// A second baseline works because results are grouped by category: PbDecode is compared with
    /// this method, PbEncode with CjsonEncode.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void CjsonDecode() => m_lua.Call("Bench.CjsonDecode");

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void PbDecode() => m_lua.Call("Bench.PbDecode");
}
