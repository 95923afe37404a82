/*
 * Starts a StaticServer on the directory that nginx already serves, and writes one curl config per
 * server with the same files in the same order. Each benchmark then runs one curl process over one
 * of the lists, so the start of curl is part of the time on both sides. The categories pair each
 * server run with the nginx run of the same parallelism.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Kestrel.Tools.Serve;

namespace Kestrel.Bench;

/// <summary>
/// The hot-update server of `kestrel serve` against loopback nginx serving the same tree of 2,000 files (100 MB),
/// fetched by curl one file at a time (one connection kept alive) and eight at a time (curl --parallel).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ServeBench : IDisposable
{
    HotUpdateBenchTree m_tree = null!;
    StaticServer m_serve = null!;
    string m_nginxList = null!, m_serveList = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_tree = new HotUpdateBenchTree();
        // The setup is synchronous, so it blocks until the server has started; its BaseUrl is
        // needed for the list below.
        m_serve = StaticServer.StartAsync(m_tree.Www).GetAwaiter().GetResult();
        m_nginxList = UrlList(m_tree.BaseUrl, "nginx");
        m_serveList = UrlList(m_serve.BaseUrl, "serve");
    }

    // A curl config naming every file of the tree, each one's body thrown away.
    string UrlList(string baseUrl, string name)
    {
        string path = Path.Combine(m_tree.Root, name + ".curl");
        // Disposed on return, which flushes the list to disk before any curl reads it.
        using var list = new StreamWriter(path);
        foreach (var entry in m_tree.Entries)
        {
            list.WriteLine($"url = \"{baseUrl}/Android/CN/{entry.fileName}\"");
            list.WriteLine("output = \"/dev/null\"");
        }
        return path;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // The server stops first, since it serves files out of the tree that is disposed next.
        m_serve.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_tree.Dispose();
    }

    [BenchmarkCategory("One at a time"), Benchmark(Baseline = true)]
    public void NginxOneAtATime() => Curl(m_nginxList, parallel: false);

    [BenchmarkCategory("One at a time"), Benchmark]
    public void ServeOneAtATime() => Curl(m_serveList, parallel: false);

    [BenchmarkCategory("Eight at a time"), Benchmark(Baseline = true)]
    public void NginxEightAtATime() => Curl(m_nginxList, parallel: true);

    [BenchmarkCategory("Eight at a time"), Benchmark]
    public void ServeEightAtATime() => Curl(m_serveList, parallel: true);

    static void Curl(string list, bool parallel)
    {
        var info = new ProcessStartInfo("curl") { RedirectStandardError = true, UseShellExecute = false };
        // With --fail an HTTP error status counts as a failed transfer, where curl would otherwise
        // accept the error page as a body.
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--config", list }) info.ArgumentList.Add(a);
        if (parallel)
            foreach (var a in new[] { "--parallel", "--parallel-max", "8" }) info.ArgumentList.Add(a);
        using var curl = Process.Start(info) ?? throw new InvalidOperationException("curl did not start: install curl");
        // Read to the end before waiting: curl could block on a full error pipe and never exit.
        string errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with exit {curl.ExitCode}: {errors}");
    }
}
