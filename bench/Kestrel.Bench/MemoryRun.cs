using System.Globalization;
using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;

namespace Kestrel.Bench;

/// <summary>
/// "memory" mode (NEEDS A DISPLAY): boots the shipped package as `kestrel run` does, in a window with a temporary data
/// folder, and after ~120 frames of the launch page reads VmRSS and VmHWM and the largest mappings while the window is still open.
/// </summary>
static class MemoryRun
{
    const int Frames = 120;
    const double TargetMb = 200, TargetRatio = 1.4;

    sealed class MemoryHost(EngineOptions options) : RaylibHost(options, "Kestrel")
    {
        int m_frame;
        public string? Report;
        public double Hwm;

        // The boot moves on from the launch page after a while; the figures are taken at the last frame that still
        // shows the page's Chinese text (so every atlas it needs is built), and at the end when none ever did.
        protected override void Render()
        {
            base.Render();
            m_frame++;
            var frame = BuildFrame();
            int chinese = 0;
            for (int i = 0; i < frame.Texts.Length; i++)
                if (frame.Texts[i].Text is { } t && t.Any(c => c >= '\u4e00' && c <= '\u9fff')) chinese++;
            if (chinese > 0 || (m_frame == Frames && Report == null)) (Report, Hwm) = Measure(m_frame, frame.Texts.Length, chinese, DefaultFont != null);
        }
    }

    public static int Run()
    {
        var package = Path.Combine(AppContext.BaseDirectory, "package");
        if (!Directory.Exists(package)) package = FindShippedPackage();
        // A start as every one after the first: the face is extracted from Debian's collection (a 20 MB read) by a
        // first run in a process of its own, and the measured run reads the extracted face as `kestrel run` then does.
        var given = Environment.GetEnvironmentVariable("BENCH_DATA");
        if (string.IsNullOrEmpty(given)) return RunTwice();
        var data = Path.GetFullPath(given);
        using var host = new MemoryHost(new EngineOptions { PersistentDataPath = data, PackagePath = package, Clock = new RealClock() });
        if (!HostBoot.Start(host)) { Console.Error.WriteLine("memory: the first scene did not load"); return 1; }
        host.Run(Frames + 1);
        if (host.Report == null) { Console.Error.WriteLine("memory: the window closed early"); return 1; }
        Console.Write(host.Report);
        host.Dispose();
        var (bareRss, bareHwm) = BareWindowMemory();
        double ratio = host.Hwm / bareHwm;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare_raylib vmrss_mb={bareRss:F1} vmhwm_mb={bareHwm:F1}\nratio memory/bare_raylib={ratio:F2} (target <= {TargetRatio}) {(ratio <= TargetRatio ? "OK" : "OVER")}"));
        return 0;
    }

    static int RunTwice()
    {
        var data = Directory.CreateTempSubdirectory("kestrel-memory-").FullName;
        try
        {
            var warm = Self(data);
            if (warm.Code != 0) { Console.Error.Write(warm.Output); return warm.Code; }
            var measured = Self(data);
            Console.Write(measured.Output);
            return measured.Code;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static (int Code, string Output) Self(string data)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(MemoryRun).Assembly.Location);
        info.ArgumentList.Add("memory");
        info.Environment["BENCH_DATA"] = data;
        // As the launcher starts `run` (see the ./kestrel script).
        info.Environment["DOTNET_GCgen0size"] = Environment.GetEnvironmentVariable("DOTNET_GCgen0size") ?? "0x200000";
        using var run = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the memory run did not start");
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        return (run.ExitCode, output);
    }

    static string FindShippedPackage()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src/Kestrel/package"))) return Path.Combine(dir.FullName, "src/Kestrel/package");
        throw new DirectoryNotFoundException("src/Kestrel/package not found above " + AppContext.BaseDirectory);
    }

    /// <summary>VmRSS and VmHWM (MB) of the bare Raylib-cs window after as many frames, run as its own process.</summary>
    static (double Rss, double Hwm) BareWindowMemory()
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(BenchPaths.Output("bench/BareWindow"), "BareWindow.dll"));
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add(Frames.ToString(CultureInfo.InvariantCulture));
        using var bare = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the bare window did not start");
        var lines = bare.StandardOutput.ReadToEnd().Split('\n');
        bare.WaitForExit();
        double Mb(string key) => lines.Where(l => l.StartsWith(key + ":", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024).FirstOrDefault(double.NaN);
        return (Mb("VmRSS"), Mb("VmHWM"));
    }

    static (string, double) Measure(int atFrame, int texts, int chinese, bool font)
    {
        var status = File.ReadAllLines("/proc/self/status");
        double Kb(string key) => status.Where(l => l.StartsWith(key + ":", StringComparison.Ordinal)).Select(l => double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture)).FirstOrDefault();
        double rss = Kb("VmRSS") / 1024, hwm = Kb("VmHWM") / 1024;
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"memory frames={Frames} at_frame={atFrame} texts={texts} chinese_texts={chinese} default_font={(font ? "yes" : "no")} "
            + $"vmrss_mb={rss:F1} vmhwm_mb={hwm:F1} target_mb={TargetMb:F0} {(hwm <= TargetMb ? "OK" : "OVER")}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"managed heap: gc_heap_mb={GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F1} committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1}");
        var byName = new Dictionary<string, double>();
        string name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0 && line[space - 1] != ':')
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = parts.Length >= 6 ? parts[5].Trim() : "[anonymous]";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                byName[name] = byName.GetValueOrDefault(name) + double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        sb.AppendLine("largest mappings by Rss (MB):");
        foreach (var (n, mb) in byName.OrderByDescending(p => p.Value).Take(15))
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {mb,7:F1}  {n}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  {byName.Values.Sum(),7:F1}  total");
        return (sb.ToString(), hwm);
    }
}
