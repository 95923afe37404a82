/*
 * Checks how the engine decides whether an X display can be reached, by changing environment
 * variables for the length of one test. One test wants the check and Run to fail with the same
 * reason; the others want the check to pass, once on the test display and repeatedly on a private
 * server. The variables belong to the whole process, and the window collection keeps its test
 * classes from running in parallel.
 */
using Kestrel.Tests.Shared;
using System.Diagnostics;

namespace Kestrel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "WAYLAND_DISPLAY is 'wayland-0'")]
    [InlineData(":1999", null, "cannot open X display ':1999'")]
    public void Without_a_display_the_check_fails_and_Run_throws_before_opening_a_window(string? display, string? wayland, string expected)
    {
        using var env = new EnvironmentOverride(("DISPLAY", display), ("WAYLAND_DISPLAY", wayland));

        Assert.False(DisplayCheck.TryFindDisplay(out var reason));
        Assert.Contains(expected, reason, StringComparison.Ordinal);

        // Building the host must succeed without a display, since only Run is expected to throw.
        using var window = new WindowedHost("Kestrel no display", "#102030");
        var e = Assert.Throws<NoDisplayException>(() => window.Host.Run(3));
        Assert.Equal(reason, e.Reason);
        Assert.StartsWith("no display: " + reason + ";", e.Message, StringComparison.Ordinal);
        Assert.Contains("Xvfb", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(0, window.Probe.Updates);
    }

    [Fact]
    public void An_answering_display_passes_the_check()
    {
        TestDisplay.Require();

        Assert.True(DisplayCheck.TryFindDisplay(out var reason));
        Assert.Equal("", reason);
    }

    [Fact]
    public void The_check_rides_out_a_server_that_regenerates_after_each_check()
    {
        // Each check is the server's only client, so each close sends it through a reset that drops
        // connections arriving meanwhile (a few in a hundred without retries).
        const int Checks = 60;
        using var server = PrivateXvfb.Start("64x64x24", noReset: false);
        using var env = new EnvironmentOverride(("DISPLAY", server.Display));

        var failures = new List<string>();
        // Failures are gathered, not asserted one by one, so the message shows how many checks
        // failed. If 3 in 100 failed, 60 checks would all pass only about 16% of the time.
        for (int i = 0; i < Checks; i++)
            if (!DisplayCheck.TryFindDisplay(out var reason)) failures.Add($"check {i}: {reason}");

        Assert.Empty(failures);
    }

    /// <summary>Sets environment variables for one test and puts the old values back.</summary>
    sealed class EnvironmentOverride : IDisposable
    {
        readonly (string Name, string? Value)[] m_saved;

        public EnvironmentOverride(params (string Name, string? Value)[] values)
        {
            // Old values are read before any is set; ToArray forces that, because a lazy query
            // would run in Dispose and read the overrides. A null value means the variable was
            // unset, and setting null removes it again.
            m_saved = values.Select(v => (v.Name, Environment.GetEnvironmentVariable(v.Name))).ToArray();
            foreach (var (name, value) in values) Environment.SetEnvironmentVariable(name, value);
        }

        public void Dispose()
        {
            foreach (var (name, value) in m_saved) Environment.SetEnvironmentVariable(name, value);
        }
    }
}
