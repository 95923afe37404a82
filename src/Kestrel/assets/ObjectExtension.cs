namespace Kestrel;

/// <summary>
/// The process-wide activity record of pooled objects: 0 while an object is in use, otherwise the
/// time stamp at which it went idle. Keyed by identity, so distinct objects never share an entry.
/// Pools on several threads write it, hence the lock.
/// </summary>
public static class ObjectExtension
{
    static readonly Dictionary<object, int> activeDic = new(ReferenceEqualityComparer.Instance);
    static readonly object s_lock = new();

    /// <summary>The clock behind the idle times; tests set it.</summary>
    internal static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    internal static int Now => UtcNow().ToTimeStamp();

    public static void WakeUp(this object obj)
    {
        lock (s_lock) activeDic[obj] = 0;
    }

    public static void Sleep(this object obj)
    {
        int now = Now;
        lock (s_lock) activeDic[obj] = now;
    }

    public static bool IsActive(this object obj)
    {
        lock (s_lock) return activeDic.TryGetValue(obj, out var v) && v == 0;
    }

    public static int GetDeathTime(this object obj)
    {
        lock (s_lock) return activeDic.TryGetValue(obj, out var v) ? v : 0;
    }

    public static bool ClearActiveData(this object obj)
    {
        lock (s_lock) return activeDic.Remove(obj);
    }
}
