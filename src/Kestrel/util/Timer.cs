using Kestrel.Lua;

/// <summary>One script timer: its callback runs every <see cref="interval"/> seconds of its clock, <see cref="times"/> more times.</summary>
[LuaBind]
public sealed class Timer
{
    public int id;
    public float interval;
    /// <summary>Runs left; 0 or less at the start repeats until removed.</summary>
    public int times;
    /// <summary>The clock at the last run, or at creation.</summary>
    public float record;
    [LuaHide] public LuaFunction? callback;

    internal bool Removed;

    internal void Release()
    {
        Removed = true;
        callback?.Dispose();
        callback = null;
    }
}
