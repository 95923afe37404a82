using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrel.Bench;

/// <summary>
/// "memory" mode (NEEDS A DISPLAY): the resident memory of what the launcher runs, `./kestrel run --no-server` (the
/// script execs the published command, so its process is the one measured, however the command is compiled), at the
/// last frame that shows the launch page's Chinese text, against bench/BareWindow after as many frames in the same
/// run. The host reports its figures per frame through its opt-in memory probe (KESTREL_MEMORY_PROBE); the bench
/// reads the largest mappings of the process from /proc at the same frames.
/// </summary>
static partial class MemoryRun
{
    const int Frames = 120;
    const double TargetMb = 200, TargetRatio = 1.4;
    const string ProbeLine = "memory probe: ";

    sealed record Figures(int Frame, int Texts, int Chinese, double RssMb, double HwmMb, double GcHeapMb, double GcCommittedMb, string Mappings);

    public static int Run()
    {
        var data = Directory.CreateTempSubdirectory("kestrel-memory-").FullName;
        try
        {
            // A start as every one after the first: the first run extracts the face from Debian's collection (a 20 MB
            // read), the measured one maps the extracted face as `kestrel run` then does.
            Console.Error.WriteLine("memory: a first run extracts the default face");
            if (Launch(data) == null) return 1;
            Console.Error.WriteLine("memory: the measured run");
            var host = Launch(data);
            if (host == null) return 1;
            var (bareRss, bareHwm) = BareWindowMemory();
            double ratio = host.HwmMb / bareHwm;
            var report = new StringBuilder();
            report.AppendLine(CultureInfo.InvariantCulture, $"memory command=\"./kestrel run --no-server\" frames={Frames} at_frame={host.Frame} texts={host.Texts} chinese_texts={host.Chinese} "
                + $"vmrss_mb={host.RssMb:F1} vmhwm_mb={host.HwmMb:F1} target_mb={TargetMb:F0} {(host.HwmMb <= TargetMb ? "OK" : "OVER")}");
            report.AppendLine(CultureInfo.InvariantCulture, $"managed heap: gc_heap_mb={host.GcHeapMb:F1} committed_mb={host.GcCommittedMb:F1}");
            report.Append(host.Mappings);
            report.AppendLine(CultureInfo.InvariantCulture, $"bare_raylib vmrss_mb={bareRss:F1} vmhwm_mb={bareHwm:F1}");
            report.AppendLine(CultureInfo.InvariantCulture, $"ratio memory/bare_raylib={ratio:F2} (target <= {TargetRatio}) {(ratio <= TargetRatio ? "OK" : "OVER")}");
            Console.Write(report);
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the launcher's command until its probe has reported <see cref="Frames"/> frames; the figures at the last frame with Chinese text (null, with the reason, when it never showed any).</summary>
    static Figures? Launch(string data)
    {
        var info = new ProcessStartInfo(Path.Combine(BenchPaths.Root, "kestrel")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "run", "--no-server", "--data", data }) info.ArgumentList.Add(a);
        info.Environment["KESTREL_MEMORY_PROBE"] = Frames.ToString(CultureInfo.InvariantCulture);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("./kestrel run did not start");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        Figures? last = null;
        var watch = Stopwatch.StartNew();
        try
        {
            // The script execs the command, so this process id is the command's once its first probe line comes.
            while (watch.Elapsed < TimeSpan.FromMinutes(5) && process.StandardOutput.ReadLine() is { } line)
            {
                int at = line.IndexOf(ProbeLine, StringComparison.Ordinal);
                if (at < 0) continue;
                var fields = Fields(line[(at + ProbeLine.Length)..]);
                int frame = (int)fields["frame"], chinese = (int)fields["cjk_texts"];
                // The mappings are read at each frame with Chinese text while the process is still on that frame, about.
                if (chinese > 0)
                    last = new Figures(frame, (int)fields["texts"], chinese, fields["vmrss_kb"] / 1024, fields["vmhwm_kb"] / 1024,
                        fields["gc_heap_kb"] / 1024, fields["gc_committed_kb"] / 1024, Mappings(process.Id));
                if (frame >= Frames) break;
            }
        }
        finally
        {
            if (!process.HasExited) _ = Kill(process.Id, 15);
            if (!process.WaitForExit(TimeSpan.FromSeconds(20))) process.Kill(entireProcessTree: true);
        }
        if (last == null) Console.Error.WriteLine($"memory: ./kestrel run --no-server showed no Chinese text in {Frames} frames; what it wrote to stderr:\n{errors}");
        return last;
    }

    static Dictionary<string, double> Fields(string text)
    {
        var fields = new Dictionary<string, double>();
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && double.TryParse(pair[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) fields[pair[..eq]] = v;
        }
        return fields;
    }

    /// <summary>VmRSS and VmHWM (MB) of the bare Raylib-cs window after as many frames, run as its own process.</summary>
    static (double Rss, double Hwm) BareWindowMemory()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(BenchPaths.Output("bench/BareWindow"), "BareWindow.dll"));
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add(Frames.ToString(CultureInfo.InvariantCulture));
        using var bare = Process.Start(info) ?? throw new InvalidOperationException("the bare window did not start");
        var lines = bare.StandardOutput.ReadToEnd().Split('\n');
        bare.WaitForExit();
        double Mb(string key) => lines.Where(l => l.StartsWith(key + ":", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024).FirstOrDefault(double.NaN);
        return (Mb("VmRSS"), Mb("VmHWM"));
    }

    /// <summary>The process's resident memory by mapping, largest first.</summary>
    static string Mappings(int pid)
    {
        var byName = new Dictionary<string, double>();
        string name = "";
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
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
        }
        catch (IOException) { }
        var sb = new StringBuilder("largest mappings by Rss (MB):\n");
        foreach (var (n, mb) in byName.OrderByDescending(p => p.Value).Take(15))
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {mb,7:F1}  {n}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  {byName.Values.Sum(),7:F1}  total");
        return sb.ToString();
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
