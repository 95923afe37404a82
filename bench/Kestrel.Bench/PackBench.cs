using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrel.Tools.Pack;

namespace Kestrel.Bench;

/// <summary>
/// `kestrel pack` of a generated game of 2,000 asset files (100 MB, about half of every file compressible) in 20
/// bundles, against zipping the same files into one archive with System.IO.Compression alone at the same level.
/// The pack also writes each bundle twice (package and served tree), hashes it and writes the lists.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PackBench
{
    const int Files = 2000, Bundles = 20, TotalBytes = 100 * 1000 * 1000;

    string m_root = null!, m_game = null!;
    List<string> m_files = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "kestrel-packbench-" + Guid.NewGuid().ToString("N"));
        m_game = Path.Combine(m_root, "game");
        Directory.CreateDirectory(Path.Combine(m_game, "lua"));
        File.WriteAllText(Path.Combine(m_game, "lua", "DefineConfig.lua"), "Config = {}\n");
        File.WriteAllText(Path.Combine(m_game, "lua", "Launcher.lua"), "Launcher = {}\n");
        var random = new Random(7);
        m_files = [];
        var bundles = new List<string>();
        for (int i = 0; i < Files; i++)
        {
            var folder = Path.Combine(m_game, "art", $"b{i % Bundles:00}");
            Directory.CreateDirectory(folder);
            // Sizes vary from a few KB to about 100 KB, adding up to TotalBytes.
            int size = TotalBytes / Files / 2 + random.Next(TotalBytes / Files);
            var bytes = new byte[size];
            random.NextBytes(bytes.AsSpan(0, size / 2));
            for (int k = size / 2; k < size; k++) bytes[k] = (byte)"kestrel asset data "[k % 19];
            var path = Path.Combine(folder, $"asset{i:0000}.bytes");
            File.WriteAllBytes(path, bytes);
            m_files.Add(path);
        }
        for (int b = 0; b < Bundles; b++) bundles.Add($"\"b{b:00}\": {{ \"sources\": [\"art/b{b:00}\"] }}");
        File.WriteAllText(Path.Combine(m_game, "game.json"), $"{{ \"lua\": \"lua\", \"bundles\": {{ {string.Join(", ", bundles)} }} }}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, true);

    [Benchmark(Baseline = true)]
    public long ZipTheFiles()
    {
        var path = Path.Combine(m_root, "files.zip");
        using (var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create))
            foreach (var file in m_files)
            {
                using var entry = zip.CreateEntry(Path.GetRelativePath(m_game, file), CompressionLevel.Optimal).Open();
                using var source = File.OpenRead(file);
                source.CopyTo(entry);
            }
        return new FileInfo(path).Length;
    }

    [Benchmark]
    public int PackTheGame() => Pack(0);

    /// <summary>The same pack with one bundle at a time: the cost of the pack's own work beside compression.</summary>
    [Benchmark]
    public int PackTheGameOneBundleAtATime() => Pack(1);

    int Pack(int parallelism) =>
        Packer.Pack(new PackOptions { GameDir = m_game, OutDir = Path.Combine(m_root, "out"), Version = "1.0.0.1", Parallelism = parallelism }).Files.Count;
}
