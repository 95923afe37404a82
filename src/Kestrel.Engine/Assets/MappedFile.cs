using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Kestrel.Engine;

/// <summary>
/// A file mapped read-only into memory. Only the pages that are read become resident, and the kernel may drop them
/// again, so a large file that is read in small parts (a font face) costs far less than a copy on the managed heap.
/// </summary>
public sealed unsafe partial class MappedFile : IDisposable
{
    readonly MemoryMappedFile m_map;
    readonly MemoryMappedViewAccessor m_view;
    readonly byte* m_pointer, m_base;
    readonly nuint m_mappedLength;
    bool m_disposed;

    MappedFile(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        m_map = map;
        m_view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        m_base = p;
        m_mappedLength = (nuint)(view.PointerOffset + length);
        m_pointer = p + view.PointerOffset;
    }

    /// <summary>Maps the whole file; an empty file or one of 2 GB or more throws <see cref="IOException"/>.</summary>
    public static MappedFile Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length is 0 or > int.MaxValue) throw new IOException($"{path}: cannot map a file of {length} bytes");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new MappedFile(map, view, (int)length);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    public int Length { get; }

    /// <summary>The mapped bytes; valid until disposed.</summary>
    public ReadOnlySpan<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            return new ReadOnlySpan<byte>(m_pointer, Length);
        }
    }

    const int MadvDontNeed = 4;

    /// <summary>
    /// Drops the pages read so far from this process's resident set. The mapping is clean and read-only, so nothing is
    /// lost: a later read faults the page back in from the page cache. False where the system does not offer it.
    /// </summary>
    public bool ReleaseResident()
    {
        if (m_disposed || !OperatingSystem.IsLinux()) return false;
        try
        {
            return Madvise(m_base, m_mappedLength, MadvDontNeed) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(byte* address, nuint length, int advice);

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_view.SafeMemoryMappedViewHandle.ReleasePointer();
        m_view.Dispose();
        m_map.Dispose();
    }
}
