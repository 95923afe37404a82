/*
 * Gives the bundle benchmarks an engine host over a fresh temporary folder, with helpers to write
 * bundles there and to make pictures for them. The calls have an order: construct the host, write
 * the bundles and the manifest, then call StartManager, which throws unless the manager's Init
 * succeeds. DataFolder joins these steps, since every bundle is written under it and the manager
 * is given a path inside it. Png builds a whole PNG in memory from a size and a seed, so equal
 * arguments give equal bytes.
 */
using System.IO.Compression;
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Bench;

/// <summary>A headless host with a data folder for bundle benchmarks, and a small PNG encoder for their pictures.</summary>
sealed class AssetBenchHost : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kestrel-bench-assets-" + Guid.NewGuid().ToString("N"));
    public readonly EngineHost Host;
    public readonly GameObject ManagerRoot;

    public AssetBenchHost()
    {
        Host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Root, "persistent"),
            PackagePath = Path.Combine(Root, "package"),
            DataPath = Path.Combine(Root, "app"),
            Clock = new FixedClock(1.0 / 40),
        });
        Host.Log.FilterLevel = 0;
        ManagerRoot = new GameObject("GameManager") { Tag = "GameManager" };
        Directory.CreateDirectory(DataFolder);
    }

    public static string DataFolder => Util.DataPathForResManager;

    public void WriteBundle(string name, IEnumerable<BundleEntry> entries) => AssetBundleWriter.Write(Path.Combine(DataFolder, name), entries);

    /// <summary>
    /// The manifest is itself a bundle, with a single entry. Its file name must stay the same as
    /// the path StartManager passes on.
    /// </summary>
    public void WriteManifest(string json) =>
        AssetBundleWriter.Write(Path.Combine(DataFolder, "StreamingAssets"), [new BundleEntry("AssetBundleManifest", Encoding.UTF8.GetBytes(json), "manifest")]);

    public KZTools.ResourceManager StartManager()
    {
        var mgr = KZTools.ResourceManager.CreateInstance(ManagerRoot, Path.Combine(DataFolder, "StreamingAssets"))!;
        if (!mgr.Init()) throw new InvalidOperationException("the bench bundles did not set up");
        return mgr;
    }

    /// <summary>
    /// The static manager is renewed and cleared before its host goes, so the next benchmark does
    /// not find this one's instance. A folder that is missing or still in use raises an
    /// IOException, which is ignored; other errors reach the caller.
    /// </summary>
    public void Dispose()
    {
        KZTools.ResourceManager.instance?.Renew();
        KZTools.ResourceManager.instance = null;
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>An RGBA picture with a gradient and seeded noise, so it compresses as real art does rather than to nothing.</summary>
    public static byte[] Png(int size, int seed)
    {
        var random = new Random(seed);
        var raw = new MemoryStream();
        for (int y = 0; y < size; y++)
        {
            // Each PNG row starts with its filter type; 0 means the bytes follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < size; x++)
            {
                // For size 128 the last column gives 127 * 255 / 128 = 253, so the gradient stays
                // within a byte.
                raw.WriteByte((byte)(x * 255 / size));
                raw.WriteByte((byte)(y * 255 / size));
                raw.WriteByte((byte)random.Next(256));
                raw.WriteByte((byte)(random.Next(4) == 0 ? 128 : 255));
            }
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the last block and
        // the checksum; the true keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBigEndian(ihdr, 0, (uint)size);
        WriteBigEndian(ihdr, 4, (uint)size);
        // Eight bits per channel and colour type 6, RGBA. The three bytes left at zero mean
        // deflate, the standard filters and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, hence the
    /// joined array.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var header = new byte[4];
        WriteBigEndian(header, 0, (uint)data.Length);
        s.Write(header);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        WriteBigEndian(header, 0, Crc(typed));
        s.Write(header);
    }

    static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked out bit by bit: it starts from all ones and is inverted
    /// at the end.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
