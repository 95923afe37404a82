using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Kestrel.Engine;

/// <summary>
/// Asks the CPU to bring an object into cache ahead of its use. The per-frame passes walk tens of thousands of
/// objects that sit far apart on the heap (each was allocated with its game object, transform and routine), so
/// without it every step waits on memory; a plain array of small objects does not.
/// </summary>
internal static class Prefetch
{
    /// <summary>How many entries ahead of the current one a pass prefetches (measured best at 32 on 50,000 behaviours).</summary>
    public const int Distance = 32;

    /// <summary>Bytes a behaviour's hook reads from its start: the engine's fields take some 60, its own come after.</summary>
    public const int BehaviourBytes = 64;

    /// <summary>Bytes a step reads from an iterator's start: a compiled iterator keeps its state and current value first.</summary>
    public const int IteratorBytes = 32;

    /// <summary>Shorter passes stay in cache from frame to frame, where the hints only cost.</summary>
    const int WorthFrom = 2048;

    /// <summary>The index below which a pass over <paramref name="length"/> entries prefetches entry i + <see cref="Distance"/>: 0 for short passes.</summary>
    public static int Until(int length) => length >= WorthFrom ? length - Distance : 0;

    /// <summary>
    /// Fetches the lines holding the object's first <paramref name="bytes"/> bytes (up to 64): objects are not
    /// line-aligned, so even a small one often straddles two lines. Fetching more than a step reads only costs
    /// bandwidth, which a long pass is short of.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int bytes)
    {
        // A hint only: it neither faults nor keeps the object alive, and o is a live reference while it runs.
        // The address comes from a reference to the first field, so o stays in a register.
        if (!Sse.IsSupported || o is null) return;
        var at = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawData>(o).Data) - sizeof(nint);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + bytes - 1);
    }

    sealed class RawData
    {
        public byte Data = 0;
    }
}
