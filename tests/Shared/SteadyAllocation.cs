namespace Kestrel.Tests.Shared;

/// <summary>
/// Bytes a steady-state window allocates on this thread. One-off runtime work, such as a method
/// compiled on stack replacement on a loaded machine, can charge one window; an allocation the code
/// makes each frame shows in every window, so the least of a few windows is the figure.
/// </summary>
public static class SteadyAllocation
{
    public static long Least(Action window, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
