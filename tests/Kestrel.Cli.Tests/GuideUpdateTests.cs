/*
 * Tests a hot update from end to end: the example game is packed twice, the second pack is served
 * over HTTP, and a boot from the first must download and run the new scripts. PackBoth makes both
 * versions, a server is started on the new www folder, and BootVersionOneFrom runs the old package
 * against it and compares the output with the guide's. The two tests differ in the server, and so
 * in when the port is known. Servers go into m_hosts as soon as they run, so Dispose stops them
 * even after a failed assertion.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Kestrel.Cli.Tests;

/// <summary>
/// The guide's hot update: version 1 ships, version 2 is served by `kestrel serve` or by nginx with the guide's
/// config, and a boot from version 1 downloads what changed and runs the new scripts.
/// </summary>
public sealed class GuideUpdateTests : IDisposable
{
    const string Nginx = "/usr/sbin/nginx";
    /// <summary>
    /// Has to match the guide's nginx.conf to the letter, since the test swaps this text for a line
    /// with its own port.
    /// </summary>
    const string GuideListen = "listen 127.0.0.1:8080;";

    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-guide-update-" + Guid.NewGuid().ToString("N"));
    readonly List<IDisposable> m_hosts = [];

    string Game => Path.Combine(m_root, "first-game");

    public void Dispose()
    {
        // Servers stop before the folder is deleted, because they serve from it and nginx keeps
        // its logs there.
        foreach (var h in m_hosts) h.Dispose();
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    void Pack(string version, string? url)
    {
        string[] args = ["pack", Game, "--out", Path.Combine(m_root, "out-" + version), "--version", version];
        using var pack = CliProcess.Run(null, url == null ? args : [.. args, "--url", url]);
        Assert.True(pack.ExitCode == 0, pack.Stdout + pack.Stderr);
    }

    /// <summary>Packs 1.0.0.1, and 1.0.0.2 with a line added to Launcher.lua as the guide does; gives the new www.</summary>
    string PackBoth(string? url)
    {
        GuideText.CopyExample("first-game", Game);
        Pack("1.0.0.1", url);
        // This comes after the first pack, so only version 2 prints the line and carries the
        // listener that quits once the page is up.
        File.AppendAllText(Path.Combine(Game, "lua", "Launcher.lua"), "print(\"version two\")\n" + GuideText.QuitOncePageShows);
        Pack("1.0.0.2", url);
        return Path.Combine(m_root, "out-1.0.0.2", "www");
    }

    void BootVersionOneFrom(string url)
    {
        // The data folder is new for each test, so the run starts from the shipped package and has
        // no earlier download to use.
        using var run = CliProcess.Run(null, "run", "--headless", "--frames", GuideText.MaxFrames, "--package", Path.Combine(m_root, "out-1.0.0.1", "package"),
            "--server", url, "--data", Path.Combine(m_root, "data"));
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var missing = GuideText.Missing("update", run.Stdout);
        Assert.True(missing.Count == 0, $"the run lacks {string.Join(" | ", missing)}:\n{run.Stdout}");
        Assert.DoesNotContain("[ERROR]", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void An_update_served_by_kestrel_serve_arrives_at_the_next_boot()
    {
        // No url can be packed here, as the port is known only once the server runs; the boot gets
        // the address through --server instead.
        var www = PackBoth(null);
        // Port 0 lets the system choose a free port, which is then read from the address the
        // server prints.
        var serve = CliProcess.Start(null, "serve", www, "--port", "0");
        m_hosts.Add(serve);
        serve.WaitForOutput("(Ctrl+C stops)");
        BootVersionOneFrom(Regex.Match(serve.Stdout, @"http://127\.0\.0\.1:\d+").Value);
    }

    [Fact]
    public void An_update_served_by_nginx_with_the_guides_config_arrives_at_the_next_boot()
    {
        Assert.True(File.Exists(Nginx), $"{Nginx} is missing; ./kestrel test installs nginx-light");
        // The port is picked before packing because the url goes into both packs.
        int port = FreePort();
        var url = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var www = PackBoth(url);

        // The guide's layout: the config beside www, nginx run from that folder, only the listen line changed.
        var site = Path.Combine(m_root, "site");
        GamePackCopy(www, Path.Combine(site, "www"));
        var config = File.ReadAllText(Path.Combine(GuideText.Examples, "nginx.conf"));
        // Without this text the Replace below would change nothing, and nginx would listen on a
        // port the test does not ask.
        Assert.Contains(GuideListen, config, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(site, "nginx.conf"), config.Replace(GuideListen, $"listen 127.0.0.1:{port};", StringComparison.Ordinal));

        var info = new ProcessStartInfo(Nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", site, "-c", Path.Combine(site, "nginx.conf") }) info.ArgumentList.Add(a);
        var nginx = Process.Start(info) ?? throw new InvalidOperationException("nginx did not start");
        m_hosts.Add(new Stopper(nginx));
        WaitUntilServed(url + "/ServerConfig.conf", nginx, Path.Combine(site, "nginx-error.log"));

        BootVersionOneFrom(url);
        // The log proves that the scripts' bundle was fetched from nginx, with a query string
        // after its name.
        Assert.Contains("GET /Android/CN/lua/lua.nimbo3d?", File.ReadAllText(Path.Combine(site, "nginx-access.log")), StringComparison.Ordinal);
    }

    static void GamePackCopy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system assign a port; the number is read while the socket is
    /// open, and closing it on return frees the port for nginx.
    /// </summary>
    static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    static void WaitUntilServed(string url, Process server, string errorLog)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Checked on each round, so a server that died on a bad config is reported at once
            // with its error text and log, not after the full limit.
            if (server.HasExited)
                throw new InvalidOperationException($"nginx exited with {server.ExitCode}: {server.StandardError.ReadToEnd()}\n{(File.Exists(errorLog) ? File.ReadAllText(errorLog) : "")}");
            try
            {
                using var answer = client.GetAsync(url).GetAwaiter().GetResult();
                // Any other status falls through to the next try, just as a refused connection
                // (HttpRequestException) or a timed-out request (TaskCanceledException) does.
                if (answer.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (watch.Elapsed > CliProcess.Limit) throw new TimeoutException($"nginx never served {url}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Stops nginx with its workers at the end of the test.</summary>
    sealed class Stopper(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // Kill only asks for the end; waiting here means the process is gone before the folder
            // is deleted.
            process.WaitForExit();
            process.Dispose();
        }
    }
}
