/*
 * Runs whole updates against the shaped server to check two bounds on downloading: how many bytes
 * and seconds one file may take, and how many requests may overlap. Each test serves the tree,
 * bends the server's answers, then calls Boot and steps frames until the update phase ends. That
 * order matters, since Shaped throws until Serve has run and the check starts within Boot. Results
 * are read from the captured log, the data folder and the server's own request count.
 */
using KZTools;
using Kestrel.Engine;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>What a download may cost: its listed size, a deadline from that size, and the requests in flight at once.</summary>
[Collection("engine")]
public sealed class DownloadLimitTests : BootFlowHost
{
    [Theory]
    [InlineData(Shape.Endless, "lua/b.nimbo3d: cut off after more than its listed 1000 bytes")]
    [InlineData(Shape.Longer, "lua/b.nimbo3d: cut off after more than its listed 1000 bytes")]
    // 10 s for latency, then 1000 bytes at 1000 B/s shared by the 4 downloads that may be in flight.
    [InlineData(Shape.Trickle, "lua/b.nimbo3d: cut off after 14 s, slower than 1000 B/s for the downloads in flight")]
    public async Task A_file_that_passes_its_listed_size_or_its_deadline_is_cut_off_and_fetched_again(Shape shape, string why)
    {
        // The cast wraps, so the bytes run from 0 to 255 and start over; the length of 1000 is the
        // listed size that the expected warnings quote.
        byte[] big = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        Tree.Package("1.0.0.1", ("a.txt", "same"), ("lua/b.nimbo3d", "old b"));
        Tree.Config(OriginFor("shaped"), ("MinDownLoadSpeed", "1000"));
        Tree.Server("1.0.0.2", ("a.txt", B("same")), ("lua/b.nimbo3d", big), ("sub/dir/c.bin", B("new c")));
        await Serve("shaped");
        Shaped.Misbehave("Android/CN/lua/b.nimbo3d", shape);
        Boot();
        RunUntilComplete();

        // The file that was cut off comes back only after sub/dir/c.bin, because a failed file
        // waits for the next pass while the current one goes on.
        Assert.Equal(new[] { "lua/b.nimbo3d", "sub/dir/c.bin", "lua/b.nimbo3d" }, Downloaded());
        Assert.Contains(why, Lines(LogLevel.Warning));
        Assert.Single(Lines(LogLevel.Error), l => l.StartsWith("请求文件", StringComparison.Ordinal) && l.Contains("/lua/b.nimbo3d?", StringComparison.Ordinal));
        Assert.Contains("有1个文件没有下载成功呢~", Lines(LogLevel.Error));
        Assert.Equal(big, File.ReadAllBytes(DataFile("lua/b.nimbo3d")));
        Assert.Equal("new c", File.ReadAllText(DataFile("sub/dir/c.bin")));
        Assert.Equal("1.0.0.2", InstalledVersion);
        Assert.False(Directory.Exists(DataFile(InstallFile.StagingFolder)), "temporary files are left");
    }

    [Theory]
    [InlineData("1", true, null)]
    [InlineData(null, false, null)]
    [InlineData("4", false, null)]
    [InlineData("0", false, "MaxDownloadConcurrency is not a whole number above 0: '0'; using 4")]
    [InlineData("-2", false, "MaxDownloadConcurrency is not a whole number above 0: '-2'; using 4")]
    [InlineData("some", false, "MaxDownloadConcurrency is not a whole number above 0: 'some'; using 4")]
    public async Task Downloads_run_as_many_at_a_time_as_the_configuration_allows(string? setting, bool oneAtATime, string? warning)
    {
        // A null setting leaves the key out of the configuration, which exercises the default
        // without a warning.
        await ServeUpdate("shaped", null, setting == null ? [] : [("MaxDownloadConcurrency", setting)]);
        // Every answer waits for a second request beside it, so downloads that may overlap surely do.
        Shaped.HoldForCompany = TimeSpan.FromSeconds(2);
        Boot();
        RunUntilComplete();

        // Only two files differ from the installed ones, so a limit of 4 cannot show as four
        // downloads at once; more than one request in flight is enough to prove overlap.
        if (oneAtATime) Assert.Equal(1, Shaped.MostInFlight);
        else Assert.True(Shaped.MostInFlight > 1, $"at most {Shaped.MostInFlight} request(s) in flight");
        if (warning != null) Assert.Contains(warning, Lines(LogLevel.Warning));
        else Assert.DoesNotContain(Lines(LogLevel.Warning), l => l.StartsWith("MaxDownloadConcurrency", StringComparison.Ordinal));
        Assert.Equal(new[] { "lua/b.nimbo3d", "sub/dir/c.bin" }, Downloaded());
        AssertUpdated();
    }
}
