using System.IO.Compression;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Writes bundle files that <see cref="AssetBundle"/> reads. Output is deterministic: entries in ordinal name
/// order, one fixed entry time, the index last, so packing the same assets twice gives the same bytes.
/// </summary>
public static class AssetBundleWriter
{
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the assets (name, bytes); a type is taken from the name's extension unless given.</summary>
    public static void Write(Stream output, IEnumerable<BundleEntry> assets, CompressionLevel level = CompressionLevel.Optimal)
    {
        var sorted = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var asset in sorted)
        {
            var entry = zip.CreateEntry(asset.Name, AlreadyCompressed(asset) ? CompressionLevel.NoCompression : level);
            entry.LastWriteTime = EntryTime;
            using var s = entry.Open();
            s.Write(asset.Bytes.Span);
        }
        var index = zip.CreateEntry(AssetBundle.IndexEntry, level);
        index.LastWriteTime = EntryTime;
        using var w = new Utf8JsonWriter(index.Open());
        w.WriteStartObject();
        w.WriteStartArray("assets");
        foreach (var asset in sorted)
        {
            w.WriteStartObject();
            w.WriteString("name", asset.Name);
            if (asset.Type != null) w.WriteString("type", asset.Type);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Pictures and compressed sounds do not shrink further; stored as they are, they load without inflating.</summary>
    static bool AlreadyCompressed(BundleEntry asset)
    {
        var ext = Path.GetExtension(asset.Name).ToLowerInvariant();
        return ext is ".png" or ".ogg" or ".mp3";
    }

    /// <summary>Writes a bundle file, replacing any file at <paramref name="path"/> only once it is complete.</summary>
    public static void Write(string path, IEnumerable<BundleEntry> assets, CompressionLevel level = CompressionLevel.Optimal)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        using (var file = File.Create(temp)) Write(file, assets, level);
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>One asset of a bundle being written; <see cref="Type"/> null means "from the extension".</summary>
public readonly record struct BundleEntry(string Name, ReadOnlyMemory<byte> Bytes, string? Type = null);
