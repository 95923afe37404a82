/*
 * Copies a served tree of files to the engine's persistent paths and stores the matching version,
 * so the install starts out current. One benchmark only hashes the copies, while the other steps
 * the host until the resource check reports back. Both throw if the files are not found current,
 * so a broken setup cannot pass for a fast result. m_files and the tree's Entries run in the same
 * order, and the hashing relies on that shared index.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrel.Engine;
using KZTools;

namespace Kestrel.Bench;

/// <summary>
/// The resource check of an up-to-date install of 2,000 files (100 MB) against loopback nginx, frame by frame:
/// server configuration, file list, every file hashed and found current, the installed list written. Against
/// hashing the same 2,000 files with IncrementalHash alone.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ResourceCheckBench : IDisposable
{
    HotUpdateBenchTree m_tree = null!;
    string[] m_files = null!;

    /// <summary>The tree's size; the series varies it.</summary>
    protected virtual int FileCount => HotUpdateBenchTree.DefaultFiles;
    protected virtual int TotalBytes => HotUpdateBenchTree.DefaultTotalBytes;

    [GlobalSetup]
    public void Setup()
    {
        // The sizes are read here and not in a constructor, because BenchmarkDotNet fills in the
        // parameters of a derived series before the setup.
        m_tree = new HotUpdateBenchTree(FileCount, TotalBytes);
        string served = Path.Combine(m_tree.Www, "Android", "CN");
        m_files = new string[m_tree.Entries.Count];
        for (int i = 0; i < m_files.Length; i++)
        {
            string name = m_tree.Entries[i].fileName;
            m_files[i] = ResourcesChecker.GetPersistentPath(name);
            Directory.CreateDirectory(Path.GetDirectoryName(m_files[i])!);
            File.Copy(Path.Combine(served, name), m_files[i]);
        }
        // CheckOfTheInstall expects to read this same version back after the check.
        PlayerPrefs.SetString(AppConst.LocalVersionKey, HotUpdateBenchTree.Version);
    }

    [GlobalCleanup]
    public void Dispose() => m_tree.Dispose();

    [Benchmark(Baseline = true)]
    public int IncrementalHashOfTheFiles()
    {
        var buffer = new byte[81920];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        int current = 0;
        for (int i = 0; i < m_files.Length; i++)
        {
            using (var file = File.OpenRead(m_files[i]))
            {
                int read;
                while ((read = file.Read(buffer)) > 0) md5.AppendData(buffer, 0, read);
            }
            // GetHashAndReset leaves the hasher ready for the next file. The comparison is
            // case-sensitive, hence the lower-case hex.
            if (Convert.ToHexStringLower(md5.GetHashAndReset()) == m_tree.Entries[i].md5) current++;
        }
        return current == m_files.Length ? current : throw new InvalidOperationException($"{m_files.Length - current} files are not current");
    }

    [Benchmark]
    public int CheckOfTheInstall()
    {
        ResCheckRst? outcome = null;
        bool done = false;
        m_tree.Checker.CheckResources(r => { outcome = r; done = true; }, null, null);
        while (!done) m_tree.Host.Step();
        if (outcome != ResCheckRst.SUCCESS || PlayerPrefs.GetString(AppConst.LocalVersionKey) != HotUpdateBenchTree.Version)
            throw new InvalidOperationException("the check did not find the install current");
        return m_files.Length;
    }
}
