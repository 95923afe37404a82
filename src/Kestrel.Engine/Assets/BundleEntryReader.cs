using System.IO.Compression;

namespace Kestrel.Engine;

/// <summary>
/// Reads one bundle entry whole, never more than the archive says it holds: a deflate bomb inflates to far more
/// than its compressed size, so the declared size is both checked against a ceiling and enforced while inflating.
/// </summary>
static class BundleEntryReader
{
    /// <summary>No asset of a bundle is larger; an entry that declares more is taken for corrupt.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>The entry's bytes, or null with the reason when it is oversized, inflates to another size than declared or fails its checksum.</summary>
    public static byte[]? Read(ZipArchiveEntry entry, out string? problem)
    {
        long declared = entry.Length;
        if (declared < 0 || declared > MaxEntryBytes)
        {
            problem = $"the entry is corrupt: it declares {declared} bytes, more than the {MaxEntryBytes} an entry may hold";
            return null;
        }
        var bytes = new byte[declared];
        using (var s = entry.Open())
        {
            int read = 0;
            while (read < bytes.Length)
            {
                int n = s.Read(bytes, read, bytes.Length - read);
                if (n == 0)
                {
                    problem = $"the entry is corrupt: it ends after {read} of its declared {declared} bytes";
                    return null;
                }
                read += n;
            }
            // One byte past the declared size is enough to know the entry lies about it.
            if (s.ReadByte() >= 0)
            {
                problem = $"the entry is corrupt: it inflates past its declared {declared} bytes";
                return null;
            }
        }
        // The archive reader does not check entries, so damage would come back as plausible wrong bytes.
        if (Crc32.Compute(bytes) != entry.Crc32)
        {
            problem = "the entry is corrupt: its checksum does not match";
            return null;
        }
        problem = null;
        return bytes;
    }
}
