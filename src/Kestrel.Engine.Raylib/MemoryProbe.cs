using System.Globalization;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// An opt-in probe for the memory benchmark: with KESTREL_MEMORY_PROBE=N set, the window logs for each of its first N
/// presented frames one line "memory probe: frame=F texts=T cjk_texts=C vmrss_kb=R vmhwm_kb=H gc_heap_kb=G
/// gc_committed_kb=K", read from /proc/self/status and the GC (the committed figure is the last collection's, 0 before
/// the first), so the bench can take the figures of the shipped command at the frames that show Chinese text.
/// </summary>
sealed class MemoryProbe
{
    public const string Variable = "KESTREL_MEMORY_PROBE";
    readonly int m_frames;
    int m_frame;

    MemoryProbe(int frames) => m_frames = frames;

    /// <summary>The probe when the variable asks for one; null (the normal case) otherwise.</summary>
    public static MemoryProbe? FromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? new MemoryProbe(n) : null;

    public void Presented(DrawList frame, EngineLog log)
    {
        if (m_frame >= m_frames) return;
        m_frame++;
        var texts = frame.Texts;
        int cjk = 0;
        foreach (var t in texts)
            if (t.Text is { } s && s.AsSpan().IndexOfAnyInRange('\u4e00', '\u9fff') >= 0) cjk++;
        long rss = 0, hwm = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
        }
        var gc = GC.GetGCMemoryInfo();
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"memory probe: frame={m_frame} texts={texts.Length} cjk_texts={cjk} vmrss_kb={rss} vmhwm_kb={hwm} gc_heap_kb={GC.GetTotalMemory(false) / 1024} gc_committed_kb={gc.TotalCommittedBytes / 1024}"));
    }

    static long Kb(string line) => long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
}
