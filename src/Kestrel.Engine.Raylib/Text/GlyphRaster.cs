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

    // Below this many glyphs a chunk is not worth a thread.
    const int ChunkGlyphs = 6;

    /// <summary>Splits each size's codepoints into chunks.</summary>
    public static void AddJobs(List<Job> jobs, int pixelHeight, int[] codepoints, int count)
    {
        int chunks = Math.Clamp(count / ChunkGlyphs, 1, Environment.ProcessorCount);
        int per = (count + chunks - 1) / chunks;
        for (int start = 0; start < count; start += per)
            jobs.Add(new Job(pixelHeight, codepoints, start, Math.Min(per, count - start)));
    }

    /// <summary>Rasterises every job from the face's bytes, in parallel when there is more than one; a job the face cannot be read for keeps null glyphs.</summary>
    public static void Run(List<Job> jobs, ReadOnlySpan<byte> face)
    {
        fixed (byte* data = face)
        {
            nint address = (nint)data;
            int length = face.Length;
            if (jobs.Count == 1) Rasterise(jobs[0], (byte*)address, length);
            else Parallel.For(0, jobs.Count, i => Rasterise(jobs[i], (byte*)address, length));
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
