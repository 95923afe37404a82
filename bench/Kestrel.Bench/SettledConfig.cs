using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Kestrel.Bench;

/// <summary>
/// For nanosecond-scale calls whose figures jumped between two levels from one run to the next: the process is pinned
/// to one core (no migration between cache domains mid-measurement), dynamic PGO is off (its re-jits landed at different
/// iterations), and warm-up and iterations are long enough that three runs agree within 10%.
/// </summary>
sealed class SettledConfig : ManualConfig
{
    public SettledConfig()
    {
        int core = Environment.ProcessorCount - 1;
        AddJob(Job.Default
            .WithLaunchCount(1)
            .WithWarmupCount(15)
            .WithIterationCount(30)
            .WithAffinity((IntPtr)(1L << core))
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")));
    }
}
