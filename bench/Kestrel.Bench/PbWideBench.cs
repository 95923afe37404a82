using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Kestrel.Bench.Proto;
using Kestrel.Lua;

namespace Kestrel.Bench;

/// <summary>
/// pb.encode and pb.decode from a script of a 30-field message with a repeated and a map field, against
/// Google.Protobuf's generated classes doing the same message in C#. The pb figures include the crossing from
/// Lua and back (a Lua loop of <see cref="Loop"/> calls); the generated ones start and end in C#.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[MemoryDiagnoser]
public class PbWideBench : IDisposable
{
    const int Loop = 1000;

    // The message as a Lua table constructor: what the script encodes, and what decoding it makes.
    const string Message = """
        {
          uid = 1234567890123, name = 'player one', level = 42, exp = 123456, gold = 9876543210, karma = -17,
          debt = -1234567, guild = 77, session = 0x123456789, rank = -3, stamp = 1700000000000, speed = 1.5,
          score = 1234.5, online = true, token = 'abcdefghijklmnop', class = 'MAGE', pos = { x = 100, y = -200 },
          hp = 1000, mp = 500, atk = 120, def = 80, crit = 15, dodge = 10, title = 'the brave',
          server = 'east-1', created = 1600000000, login = 1700000000, vip = 3,
          badges = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 },
          stats = { str = 10, dex = 12, int = 14, wis = 9, con = 11 },
        }
        """;

    LuaState m_lua = null!;
    Wide m_message = null!;
    byte[] m_bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_lua = new LuaState();
        m_lua.DoString("Bench = {} function Bench.Load(set) Bench.Set = set end");
        using (var set = typeof(PbWideBench).Assembly.GetManifestResourceStream("bench.pb")!)
        {
            var bytes = new byte[set.Length];
            set.ReadExactly(bytes);
            m_lua.Call("Bench.Load", bytes);
        }
        m_lua.DoString($$"""
            local pb = require 'pb'
            assert(pb.load(Bench.Set))
            local t = {{Message}}
            Bench.Data = pb.encode('bench.Wide', t)
            local data = Bench.Data
            function Bench.Encode() for _ = 1, {{Loop}} do pb.encode('bench.Wide', t) end end
            function Bench.Decode() for _ = 1, {{Loop}} do pb.decode('bench.Wide', data) end end
            -- The floors: the VM making the same tables from constants, and a call of a C function and back.
            function Bench.Construct() for _ = 1, {{Loop}} do local _ = {{Message}} end end
            function Bench.EmptyCall() local f = rawequal for _ = 1, {{Loop}} do f('bench.Wide', t) end end
            function Bench.LuaBytes(f)
              collectgarbage('stop')
              local before = collectgarbage('count')
              f()
              local after = collectgarbage('count')
              collectgarbage('restart')
              return (after - before) * 1024 / {{Loop}}
            end
            """);
        m_lua.Raw.GetGlobal("Bench");
        m_lua.Raw.GetField(-1, "Data");
        m_bytes = m_lua.Raw.ToBuffer(-1, false);
        m_lua.Raw.Pop(2);
        // The same message on both sides: what the script encoded is what the generated class parses and writes.
        m_message = Wide.Parser.ParseFrom(m_bytes);
        if (m_message.Stats.Count != 5 || m_message.Badges.Count != 10 || m_message.CalculateSize() != m_bytes.Length)
            throw new InvalidOperationException("the generated class does not read the script's message");
        Console.WriteLine($"// {m_bytes.Length} bytes a message; Lua heap per call: encode {LuaBytes("Encode")} B, decode {LuaBytes("Decode")} B");
    }

    /// <summary>Lua heap bytes one call of Bench.<paramref name="name"/> leaves, the collector stopped.</summary>
    double LuaBytes(string name)
    {
        m_lua.Raw.GetGlobal("Bench");
        m_lua.Raw.GetField(-1, "LuaBytes");
        m_lua.Raw.GetField(-2, name);
        if (m_lua.Raw.PCall(1, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(m_lua.Raw.ToString(-1, false));
        var bytes = m_lua.Raw.ToNumber(-1);
        m_lua.Raw.Pop(2);
        return bytes;
    }

    [GlobalCleanup]
    public void Dispose() => m_lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("encode")]
    public int GeneratedEncode()
    {
        var n = 0;
        for (var i = 0; i < Loop; i++) n += m_message.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("encode")]
    public void PbEncode() => m_lua.Call("Bench.Encode");

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public int GeneratedDecode()
    {
        var n = 0;
        for (var i = 0; i < Loop; i++) n += Wide.Parser.ParseFrom(m_bytes).Level;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void PbDecode() => m_lua.Call("Bench.Decode");

    /// <summary>The floor of decoding: the same tables made by a constructor in the VM.</summary>
    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("decode")]
    public void LuaConstructor() => m_lua.Call("Bench.Construct");

    /// <summary>The floor of any pb call: a C function called from the script's loop and back.</summary>
    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("encode")]
    public void LuaEmptyCall() => m_lua.Call("Bench.EmptyCall");
}
