using System.Collections;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>
/// One frame of 1,000 behaviours (50,000 and the sizes between in FrameLoopSeriesBench) with an update hook and as many routines waiting a frame,
/// against a plain loop making the same number of virtual calls, so the ratio shows whether a frame grows with its work alone. Neither side may inline its hook body,
/// so the baseline measures calls, not a loop of increments.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Settled))]
public class FrameLoopBench : IDisposable
{
    /// <summary>
    /// At 50,000 a frame waits on memory, so its figure moves with whatever else runs: the process keeps one core
    /// (another than the Lua benchmarks' pinned one, should both run at once) and runs long enough that three runs agree
    /// within 10%. Dynamic PGO stays on here, as in a host run by the JIT (it turns the routines' interface calls into
    /// direct ones); the paired mode measures with it off, closer to the native command, which has none.
    /// </summary>
    sealed class Settled : ManualConfig
    {
        public Settled() => AddJob(Job.Default
            .WithLaunchCount(1)
            .WithWarmupCount(15)
            .WithIterationCount(30)
            .WithAffinity((IntPtr)(1L << Math.Max(0, Environment.ProcessorCount - 2))));
    }

    /// <summary>Behaviours in the frame (and as many routines); the series varies it.</summary>
    protected virtual int Count => 1000;

    abstract class Plain { public abstract void Tick(); }
    sealed class PlainCounter : Plain
    {
        public int N;
        [MethodImpl(MethodImplOptions.NoInlining)] public override void Tick() => N++;
    }

    sealed class Counter : ScriptBehaviour
    {
        public int N;
        [MethodImpl(MethodImplOptions.NoInlining)] protected override void Update() => N++;
    }

    Plain[] m_plain = null!;
    EngineHost m_host = null!;
    string m_root = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_plain = new Plain[Count * 2];
        for (int i = 0; i < m_plain.Length; i++) m_plain[i] = new PlainCounter();

        m_root = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        m_host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = m_root,
            PackagePath = m_root,
            Clock = new FixedClock(1.0 / 40),
        });
        m_host.Log.FilterLevel = 0;
        for (int i = 0; i < Count; i++)
        {
            var b = new GameObject("b" + i).AddComponent<Counter>();
            b.StartRoutine(WaitFrames());
        }
        for (int i = 0; i < 10; i++) m_host.Step();
    }

    static IEnumerator WaitFrames()
    {
        while (true) yield return null;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_root, true);
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var items = m_plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark]
    public void EngineFrame() => m_host.Step();
}
