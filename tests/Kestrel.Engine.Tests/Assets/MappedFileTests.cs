/*
 * Checks that MappedFile can give its pages back to the system and still read the same bytes. The
 * test touches a mapped file, calls ReleaseResident and compares resident sizes taken from Linux's
 * /proc/self/smaps before and after.
 */
using System.Globalization;

namespace Kestrel.Engine.Tests.Assets;

public sealed class MappedFileTests : IDisposable
{
    readonly string m_folder = Directory.CreateTempSubdirectory("kestrel-mapped-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>This process's resident kilobytes of the file's mappings, from /proc/self/smaps.</summary>
    static long ResidentKb(string path)
    {
        long kb = 0;
        bool inFile = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            // A mapping's header line starts with an address range, while a field line starts with
            // a label such as "Rss:". The character before the first space tells them apart, and
            // the header decides whether the fields below it count.
            if (space > 0 && line[space - 1] != ':') inFile = line.EndsWith(path, StringComparison.Ordinal);
            else if (inFile && line.StartsWith("Rss:", StringComparison.Ordinal))
                kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return kb;
    }

    [Fact]
    public void Pages_that_were_read_leave_the_resident_set_when_released_and_read_the_same_afterwards()
    {
        var path = Path.Combine(m_folder, "face.bin");
        var bytes = new byte[4 << 20];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        using var file = MappedFile.Open(path);
        long sum = 0;
        var span = file.Span;
        // One read per 4096 bytes is enough to bring in each page.
        for (int i = 0; i < span.Length; i += 4096) sum += span[i];
        long touched = ResidentKb(path);

        Assert.True(file.ReleaseResident());

        long released = ResidentKb(path);
        Assert.True(touched >= 3 * 1024, $"only {touched} kB resident after reading 4 MB");
        Assert.True(released <= 64, $"{released} kB still resident after the release");
        Assert.True(file.Span.SequenceEqual(bytes));
        // Uses the sum so that the reads above are not dead code.
        Assert.NotEqual(0, sum);
    }
}
