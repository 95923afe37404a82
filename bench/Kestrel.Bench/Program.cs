/*
 * Hands the first argument's mode its run and returns that run's exit code; any other arguments,
 * or none, go to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] is "sprites" or "labels") return Kestrel.Bench.RenderSpritesRun.Run(args[0]);
if (args.Length > 0 && args[0] == "--report") return Kestrel.Bench.ReportRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "startup") return Kestrel.Bench.StartupRun.Run(Console.Out);
if (args.Length > 0 && args[0] == "paired") return Kestrel.Bench.PairedRun.Run(args[1..], Console.Out);
if (args.Length > 0 && args[0] == "memory") return Kestrel.Bench.MemoryRun.Run();
if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
{
    Kestrel.Bench.BenchCatalog.Print(Console.Out);
    // Control falls through to the switcher, so BenchmarkDotNet's own help follows the catalog,
    // whichever spelling was typed.
    args = ["--help"];
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
