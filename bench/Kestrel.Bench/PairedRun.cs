using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Kestrel.Bench;

/// <summary>
/// "paired" mode: each in-process target's baseline and contender measured side by side, in short alternating blocks
/// (A B B A ...), the ratio taken per pair of neighbouring blocks. On a shared or virtual machine a call's speed moves
/// between levels for seconds at a time (the host's other load, invisible from inside: no steal, no run-queue wait);
/// BenchmarkDotNet measures one method after the other, so a ratio straddled such a change and jumped between runs.
/// Two neighbouring blocks see the same level. The bodies are the benchmarks' own methods, set up by their own
/// [GlobalSetup]. `--filter TEXT` keeps the targets whose name contains it.
/// </summary>
static class PairedRun
{
    const double BlockNs = 10e6, WarmupNs = 1.5e9, MeasureNs = 6e9;
    const int Sets = 5, MinRounds = 30;
    static volatile bool s_stop;

    public static int Run(string[] args, TextWriter report)
    {
        // Dynamic PGO re-jits the calls at a point that differs from one process to the next, and with it their ratio
        // (0.69 to 0.84 over three runs of the same call, 0.78 to 0.82 without it); BenchmarkDotNet's settled job turns
        // it off the same way. It is read at start-up, so the mode starts itself again with it set; an explicit 1 keeps
        // it on, to see what a JIT-run game would get.
        if (Environment.GetEnvironmentVariable("DOTNET_TieredPGO") is not ("0" or "1")) return Again(args);
        var filters = new List<string>();
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--filter") filters.Add(args[++i]);
        var targets = BenchTargets.All.Where(t => t.Paired && (filters.Count == 0 || filters.Any(f => t.Name.Contains(f, StringComparison.Ordinal)))).ToList();
        // The measuring thread before other work on its core, where the system lets us (BenchmarkDotNet does the same).
        try { Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.High; }
        catch (Win32Exception) { }
        using var signals = new StopSignals(_ => s_stop = true);
        int failed = 0;
        for (int i = 0; i < targets.Count && !s_stop; i++)
        {
            Console.Error.WriteLine($"paired: [{i + 1}/{targets.Count}] {targets[i].Name}");
            try { Measure(targets[i], report); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failed++;
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                report.WriteLine($"{targets[i].Name} FAILED: {inner.GetType().Name}: {inner.Message}");
            }
        }
        if (s_stop)
        {
            report.WriteLine("stopped by a signal before every target was measured");
            return signals.ExitCode;
        }
        return failed > 0 ? 1 : 0;
    }

    static int Again(string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        info.ArgumentList.Add(typeof(PairedRun).Assembly.Location);
        info.ArgumentList.Add("paired");
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_TieredPGO"] = "0";
        using var child = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Ctrl+C reaches the child from the terminal as well; a SIGTERM sent to this process alone is passed on. Either
        // way this one waits for the child to stop.
        using var signals = new StopSignals(signal =>
        {
            if (signal == StopSignals.SIGTERM) StopSignals.Send(child.Id, signal);
        });
        child.WaitForExit();
        return signals.Stopped ? signals.ExitCode : child.ExitCode;
    }

    static void Measure(BenchTargets.Target target, TextWriter report)
    {
        var inv = CultureInfo.InvariantCulture;
        var type = target.Bench;
        MethodInfo ma = Method(type, target.Baseline), mb = Method(type, target.Contender);
        var owned = new List<object>();
        try
        {
            object ia = Create(type, target.Parameters, ma, owned);
            object ib = Setups(type, ma).SequenceEqual(Setups(type, mb)) ? ia : Create(type, target.Parameters, mb, owned);
            Side a = Side.Bind(ia, ma, OpsPerInvoke(ma)), b = Side.Bind(ib, mb, OpsPerInvoke(mb));

            long na = Calibrate(a), nb = Calibrate(b);
            var warm = Stopwatch.StartNew();
            for (int i = 0; (i < 3 || warm.Elapsed.TotalNanoseconds < WarmupNs) && !s_stop; i++) { a.Block(na); b.Block(nb); }
            // Tiered compilation has finished with both by now: the block sizes that hold.
            na = Calibrate(a);
            nb = Calibrate(b);
            GC.Collect();
            GC.WaitForPendingFinalizers();

            var pa = new List<double>();
            var pb = new List<double>();
            var took = Stopwatch.StartNew();
            for (int r = 0; (r < MinRounds || took.Elapsed.TotalNanoseconds < MeasureNs) && !s_stop; r++)
            {
                // A B, then B A: a level that changes within a round weighs on both orders alike.
                if (r % 2 == 0) { pa.Add(a.Block(na)); pb.Add(b.Block(nb)); }
                else { pb.Add(b.Block(nb)); pa.Add(a.Block(na)); }
            }
            if (s_stop) return;

            // Each set of neighbouring rounds gives a median; their spread is what another run would see.
            var ta = new Sample(target.Baseline + "_ns");
            var tb = new Sample(target.Contender + "_ns");
            var ratio = new Sample("ratio");
            int per = pa.Count / Sets;
            for (int s = 0; s < Sets; s++)
            {
                var ra = pa.Skip(s * per).Take(per).ToList();
                var rb = pb.Skip(s * per).Take(per).ToList();
                ta.Add(Median(ra));
                tb.Add(Median(rb));
                ratio.Add(Median(ra.Zip(rb, (x, y) => y / x).ToList()));
            }
            double whole = Median(pa.Zip(pb, (x, y) => y / x).ToList());
            report.WriteLine(string.Create(inv, $"{target.Name} {ta} allocated_b_per_op={a.Allocated(na):F0}"));
            report.WriteLine(string.Create(inv, $"{target.Name} {tb} allocated_b_per_op={b.Allocated(nb):F0}"));
            report.WriteLine(string.Create(inv, $"ratio {target.Name} {target.Contender}/{target.Baseline}={whole:F3} (target <= {target.Max}) spread={ratio.Spread * 100:F0}% rounds={pa.Count} {(whole <= target.Max ? "OK" : "OVER")}"));
        }
        finally
        {
            var cleanups = type.GetMethods().Where(m => m.GetCustomAttribute<GlobalCleanupAttribute>() != null).ToList();
            foreach (var o in owned)
            {
                // A setup that threw leaves a half-built benchmark; its cleanup may fail too, and the setup's error is the one to show.
                try
                {
                    foreach (var m in cleanups) m.Invoke(o, null);
                    if (o is IDisposable d && !cleanups.Any(m => m.Name == nameof(IDisposable.Dispose))) d.Dispose();
                }
                catch (TargetInvocationException e) { Console.Error.WriteLine($"paired: cleanup of {target.Name} failed: {e.InnerException?.Message}"); }
            }
        }
    }

    static MethodInfo Method(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new MissingMethodException(type.Name, name);

    static int OpsPerInvoke(MethodInfo m) => m.GetCustomAttribute<BenchmarkAttribute>()?.OperationsPerInvoke ?? 1;

    /// <summary>The [GlobalSetup] methods that apply to a benchmark method: those without targets and those naming it.</summary>
    static List<MethodInfo> Setups(Type type, MethodInfo bench) =>
        type.GetMethods().Where(m => m.GetCustomAttribute<GlobalSetupAttribute>() is { } g
            && (g.Targets is not { Length: > 0 } targets || targets.Contains(bench.Name))).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();

    static object Create(Type type, string parameters, MethodInfo bench, List<object> owned)
    {
        var o = Activator.CreateInstance(type)!;
        owned.Add(o);
        foreach (var p in parameters.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = p.Split('=');
            if (type.GetField(kv[0]) is { } f) f.SetValue(o, Convert.ChangeType(kv[1], f.FieldType, CultureInfo.InvariantCulture));
            else if (type.GetProperty(kv[0]) is { } prop) prop.SetValue(o, Convert.ChangeType(kv[1], prop.PropertyType, CultureInfo.InvariantCulture));
            else throw new MissingMemberException(type.Name, kv[0]);
        }
        foreach (var m in Setups(type, bench)) m.Invoke(o, null);
        return o;
    }

    /// <summary>Calls per block so that a block lasts about <see cref="BlockNs"/> (one call where a call is longer).</summary>
    static long Calibrate(Side side)
    {
        long n = 1;
        while (true)
        {
            double ns = side.Block(n) * n * side.Ops;
            if (ns >= BlockNs || s_stop) return n;
            n = ns < BlockNs / 64 ? n * 16 : Math.Max(n + 1, (long)(n * BlockNs / ns));
        }
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>A benchmark method bound to its instance as a direct delegate, so a block costs no reflection.</summary>
    abstract class Side(int ops)
    {
        public int Ops { get; } = ops;

        protected abstract void Run(long n);

        /// <summary>Nanoseconds per operation over n calls.</summary>
        public double Block(long n)
        {
            long t0 = Stopwatch.GetTimestamp();
            Run(n);
            return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / (n * Ops);
        }

        /// <summary>Bytes allocated per operation over a block, on every thread.</summary>
        public double Allocated(long n)
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            Run(n);
            return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)(n * Ops);
        }

        public static Side Bind(object instance, MethodInfo m, int ops) => m.ReturnType == typeof(void)
            ? new ActionSide(m.CreateDelegate<Action>(instance), ops)
            : (Side)Activator.CreateInstance(typeof(FuncSide<>).MakeGenericType(m.ReturnType), m.CreateDelegate(typeof(Func<>).MakeGenericType(m.ReturnType), instance), ops)!;
    }

    sealed class ActionSide(Action body, int ops) : Side(ops)
    {
        protected override void Run(long n)
        {
            for (long i = 0; i < n; i++) body();
        }
    }

    sealed class FuncSide<T>(Func<T> body, int ops) : Side(ops)
    {
        // Kept so that no call's result is dead.
        public T? Last { get; private set; }

        protected override void Run(long n)
        {
            T? last = default;
            for (long i = 0; i < n; i++) last = body();
            Last = last;
        }
    }
}
