using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>
/// Repeating script timers on a clock that advances with the frames while there are timers, and named one-shot
/// callbacks that native code triggers. It owns every function it is handed and releases it when the timer or the
/// callback ends, or with the component.
/// </summary>
[LuaBind]
public class UpdateFunction : ScriptBehaviour
{
    // Made with the component rather than at its start, so timers a script adds right after adding it survive.
    int id = 1000;
    List<Timer> allTimers = new();
    Dictionary<string, LuaFunction> iOSCallbackDic = new(StringComparer.Ordinal);
    // This frame's timers, so callbacks that add or remove timers leave the walk in order.
    List<Timer> m_due = new();
    readonly Stopwatch stopwatch = new();
    // A copied object starts with no timers instead of sharing the original's.
    UpdateFunction m_owner;

    public UpdateFunction() => m_owner = this;

    void Own()
    {
        if (ReferenceEquals(m_owner, this)) return;
        m_owner = this;
        id = 1000;
        allTimers = new();
        iOSCallbackDic = new(StringComparer.Ordinal);
        m_due = new();
        temp = 0;
        skip = recordTime = false;
    }

    /// <summary>Set when a timer is removed: the next timer that fires keeps its bookkeeping for that run.</summary>
    public bool skip;

    /// <summary>Times the next timer callback and logs it.</summary>
    public bool recordTime;

    /// <summary>The timer clock in seconds.</summary>
    public float temp { get; set; }

    internal int TimerCount
    {
        get
        {
            Own();
            return allTimers.Count;
        }
    }

    /// <summary>A new timer from now on the timer clock; its id.</summary>
    public int AddTimer([LuaKeep] LuaFunction callback, float interval, int times)
    {
        Own();
        var timer = new Timer { id = id++, interval = interval, times = times, record = temp, callback = callback };
        allTimers.Add(timer);
        return timer.id;
    }

    public bool ContainTimer(int timerId)
    {
        Own();
        foreach (var t in allTimers)
            if (t.id == timerId) return true;
        return false;
    }

    /// <summary>Removes the last timer with the id and sets <see cref="skip"/>; an unknown id changes nothing.</summary>
    public void RemoveTimer(int timerId)
    {
        Own();
        for (int i = allTimers.Count - 1; i >= 0; i--)
        {
            var t = allTimers[i];
            if (t.id != timerId) continue;
            allTimers.RemoveAt(i);
            t.Release();
            skip = true;
            return;
        }
    }

    /// <summary>Registers the callback under the name, replacing (and releasing) an earlier one.</summary>
    public void AddiOSCallBack(string name, [LuaKeep] LuaFunction callback)
    {
        Own();
        if (name == null)
        {
            callback?.Dispose();
            return;
        }
        if (iOSCallbackDic.Remove(name, out var old)) old.Dispose();
        if (callback != null) iOSCallbackDic[name] = callback;
    }

    /// <summary>Calls the callback registered under the name once, with no arguments, and forgets it.</summary>
    public void iOSCallBack(string name)
    {
        Own();
        // Taken out first: a callback that registers the name again keeps its new one.
        if (name == null || !iOSCallbackDic.Remove(name, out var callback)) return;
        callback.Invoke();
        callback.Dispose();
    }

    protected override void Update()
    {
        Own();
        var host = EngineHost.Require();
        if (host.Input.GetKeyDown(KeyCode.C)) recordTime = true;
        if (allTimers.Count == 0) return;
        temp += host.Time.DeltaTime;
        m_due.AddRange(allTimers);
        try
        {
            for (int i = m_due.Count - 1; i >= 0; i--)
            {
                var t = m_due[i];
                if (t.Removed || !(t.interval < temp - t.record)) continue;
                Fire(t);
                if (skip)
                {
                    skip = false;
                    continue;
                }
                if (t.Removed) continue;
                t.record = temp;
                if (--t.times == 0) RemoveFired(t);
            }
        }
        finally { m_due.Clear(); }
    }

    void Fire(Timer t)
    {
        // A failing callback is one error line from the Lua host; the other timers still run.
        // A closed Lua host leaves nobody to call.
        if (t.callback is not { IsAlive: true } callback) return;
        if (!recordTime)
        {
            callback.Invoke();
            return;
        }
        stopwatch.Restart();
        callback.Invoke();
        stopwatch.Stop();
        recordTime = false;
        Debug.LogError(t.id.ToString(CultureInfo.InvariantCulture) + "：" + stopwatch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
    }

    void RemoveFired(Timer t)
    {
        allTimers.Remove(t);
        t.Release();
    }

    protected override void OnDestroy()
    {
        Own();
        foreach (var t in allTimers) t.Release();
        allTimers.Clear();
        foreach (var f in iOSCallbackDic.Values) f.Dispose();
        iOSCallbackDic.Clear();
    }
}
