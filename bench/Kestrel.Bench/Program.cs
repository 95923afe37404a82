using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "sprites") return Kestrel.Bench.RenderSpritesRun.Run();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
