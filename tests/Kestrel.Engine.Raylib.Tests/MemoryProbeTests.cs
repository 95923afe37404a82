/*
 * Checks the memory probe that KESTREL_MEMORY_PROBE turns on. The same six-frame window is run
 * twice, with the variable at 3 and then unset, and the two logs are compared: the first must hold
 * one line for each of frames 1 to 3, the second none.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Kestrel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class MemoryProbeTests
{
    [Fact]
    public void With_the_variable_set_each_of_the_first_frames_logs_its_texts_and_memory_and_without_it_none_does()
    {
        static string Run(string? frames)
        {
            // Set before the host is built and removed in the finally block, since the variable is
            // process-wide and would reach later tests.
            Environment.SetEnvironmentVariable("KESTREL_MEMORY_PROBE", frames);
            try
            {
                using var window = new WindowedHost($"Kestrel probe {frames ?? "off"}", "#000000", 200, 100);
                window.Host.AddRenderable(new ListRenderable(f =>
                {
                    f.AddText(0, new TextRun { Text = "启动", Size = 20, Position = new Vector2(10, 10), Color = Color32.White });
                    f.AddText(0, new TextRun { Text = "Start", Size = 20, Position = new Vector2(10, 40), Color = Color32.White });
                }));
                // Six frames outlast the three probed ones, so a probe that did not stop would
                // show up as extra matches.
                window.Run(maxFrames: 6);
                return window.ReadLog();
            }
            finally
            {
                Environment.SetEnvironmentVariable("KESTREL_MEMORY_PROBE", null);
            }
        }

        var probed = Regex.Matches(Run("3"), @"memory probe: frame=(\d+) texts=(\d+) cjk_texts=(\d+) vmrss_kb=(\d+) vmhwm_kb=(\d+) gc_heap_kb=(\d+) gc_committed_kb=(\d+)");
        var silent = Run(null);

        Assert.Equal(["1", "2", "3"], probed.Select(m => m.Groups[1].Value));
        foreach (Match m in probed)
        {
            // Two texts are drawn and only the first has Chinese characters, so texts is 2 and
            // cjk_texts is 1.
            Assert.Equal(("2", "1"), (m.Groups[2].Value, m.Groups[3].Value));
            long rss = long.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
            long hwm = long.Parse(m.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture);
            // VmHWM is the peak of VmRSS, so it cannot be the smaller one.
            Assert.True(rss > 10_000 && hwm >= rss, $"VmRSS {rss} kB, VmHWM {hwm} kB");
        }
        Assert.DoesNotContain("memory probe", silent, StringComparison.Ordinal);
    }
}
