using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KZTools;

namespace Kestrel.Bench;

/// <summary>
/// A hot update of 2,000 files (100 MB) from loopback nginx through the host's download routine, frames back
/// to back, into an empty data folder; against fetching the same files one after another with a raw HttpClient,
/// writing each to a file and hashing it with MD5 as it streams. The routine keeps four requests in flight.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HotUpdateDownloadBench : IDisposable
{
    HotUpdateBenchTree m_tree = null!;
    HttpClient m_client = null!;
    string m_rawFolder = null!;

    /// <summary>The tree's size; the series varies it.</summary>
    protected virtual int FileCount => HotUpdateBenchTree.DefaultFiles;
    protected virtual int TotalBytes => HotUpdateBenchTree.DefaultTotalBytes;

    [GlobalSetup]
    public void Setup()
    {
        m_tree = new HotUpdateBenchTree(FileCount, TotalBytes);
        m_client = new HttpClient();
        m_rawFolder = Path.Combine(m_tree.Root, "raw");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        m_client.Dispose();
        m_tree.Dispose();
    }

    [IterationSetup]
    public void Empty()
    {
        foreach (var folder in new[] { m_rawFolder, Util.DataPath })
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public int RawHttpClientAndMd5()
    {
        var buffer = new byte[81920];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        int verified = 0;
        foreach (var entry in m_tree.Entries)
        {
            string target = Path.Combine(m_rawFolder, entry.fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var response = m_client.GetAsync(m_tree.UrlOf(entry), HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult())
            using (var body = response.EnsureSuccessStatusCode().Content.ReadAsStream())
            using (var file = File.Create(target))
            {
                int read;
                while ((read = body.Read(buffer)) > 0)
                {
                    file.Write(buffer, 0, read);
                    md5.AppendData(buffer, 0, read);
                }
            }
            if (Convert.ToHexStringLower(md5.GetHashAndReset()) == entry.md5) verified++;
        }
        return Checked(verified);
    }

    [Benchmark]
    public int HostDownloadRoutine()
    {
        m_tree.RunToEnd(m_tree.Checker.GetHotupdateFiles(m_tree.Entries));
        return Checked(m_tree.Entries.Count(e => File.Exists(ResourcesChecker.GetPersistentPath(e.fileName))));
    }

    int Checked(int verified) =>
        verified == m_tree.Entries.Count ? verified : throw new InvalidOperationException($"only {verified} of {m_tree.Entries.Count} files arrived verified");
}
