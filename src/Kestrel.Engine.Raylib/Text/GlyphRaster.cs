using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Rasterises glyphs with raylib's font loader, which touches no GL state, so a batch is split over worker threads;
/// the caller uploads the bitmaps on the main thread and then frees them.
/// </summary>
static unsafe class GlyphRaster
{
    /// <summary>Glyphs of one atlas size to rasterise.</summary>
    public sealed class Job(int pixelHeight, int[] codepoints, int start, int count)
    {
        public readonly int PixelHeight = pixelHeight, Start = start, Count = count;
        public readonly int[] Codepoints = codepoints;
        public GlyphInfo* Glyphs;
    }

    // Each call of the rasteriser faults in megabytes of a CJK face (its outlines and subroutines sit all over the file),
    // released after each chunk, so the resident peak stays near a few chunks' worth; re-reading a released page is a
    // minor fault. More threads were slower on a loaded machine, not faster.
    const int ChunkGlyphs = 8, Threads = 2;

    /// <summary>Splits each size's codepoints into chunks.</summary>
    public static void AddJobs(List<Job> jobs, int pixelHeight, int[] codepoints, int count)
    {
        for (int start = 0; start < count; start += ChunkGlyphs)
            jobs.Add(new Job(pixelHeight, codepoints, start, Math.Min(ChunkGlyphs, count - start)));
    }

    /// <summary>
    /// Rasterises every job from the face's bytes, in parallel when there is more than one, and calls
    /// <paramref name="release"/> (from any thread) after each; a job the face cannot be read for keeps null glyphs.
    /// </summary>
    public static void Run(List<Job> jobs, ReadOnlySpan<byte> face, Action release)
    {
        fixed (byte* data = face)
        {
            nint address = (nint)data;
            int length = face.Length;
            if (jobs.Count == 1)
            {
                Rasterise(jobs[0], (byte*)address, length);
                release();
                return;
            }
            Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
            {
                Rasterise(jobs[i], (byte*)address, length);
                release();
            });
        }
    }

    static void Rasterise(Job job, byte* data, int length)
    {
        fixed (int* codepoints = &job.Codepoints[job.Start])
            job.Glyphs = RL.LoadFontData(data, length, job.PixelHeight, codepoints, job.Count, FontType.Default);
    }

    public static void Free(Job job)
    {
        if (job.Glyphs != null) RL.UnloadFontData(job.Glyphs, job.Count);
        job.Glyphs = null;
    }
}
