using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Kestrel.Bench;

/// <summary>
/// For nanosecond-scale calls: dynamic PGO is off (its re-jits landed at different points in each process and moved the
/// ratio with them) and warm-up and iterations are long. No pinned core: the measured process had its core to itself
/// (no run-queue wait, no steal) while its calls still moved between two speeds for seconds at a time, from load outside
/// the machine; a fixed core only made two pinned runs share it. One method measured after the other cannot settle such
/// a ratio, so the targets' ratios come from the paired mode, which alternates the two sides in short blocks.
/// </summary>
sealed class SettledConfig : ManualConfig
{
    public SettledConfig()
    {
        AddJob(Job.Default
            .WithLaunchCount(1)
            .WithWarmupCount(15)
            .WithIterationCount(30)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")));
    }
}
