namespace Kestrel.Engine;

/// <summary>
/// The per-frame order: starts, fixed steps, updates, routines, late updates, drawing,
/// end-of-frame routines, then end-of-frame destruction.
/// </summary>
internal sealed class FrameLoop
{
    const int MaxFixedStepsPerFrame = 8;

    readonly EngineHost m_host;
    readonly List<ScriptBehaviour?> m_live = new(1024);
    readonly List<ScriptBehaviour> m_starts = new(64);
    readonly List<EngineObject> m_destroyQueue = new(16);
    int m_holes;

    public FrameLoop(EngineHost host)
    {
        m_host = host;
        Routines = new RoutineScheduler(host);
    }

    public RoutineScheduler Routines { get; }

    public int LiveBehaviourCount => m_live.Count - m_holes;

    public void Register(ScriptBehaviour b)
    {
        b.LoopIndex = m_live.Count;
        m_live.Add(b);
        if (!b.Started) m_starts.Add(b);
    }

    public void Unregister(ScriptBehaviour b)
    {
        if (b.LoopIndex < 0) return;
        m_live[b.LoopIndex] = null;
        b.LoopIndex = -1;
        m_holes++;
    }

    public void QueueDestroy(EngineObject obj) => m_destroyQueue.Add(obj);

    public void RunStarts()
    {
        for (int i = 0; i < m_starts.Count; i++)
        {
            var b = m_starts[i];
            if (b.Started || !b.Live) continue;
            b.Started = true;
            m_host.Guard(b, static x => x.Start());
        }
        m_starts.Clear();
    }

    public void RunFixedSteps()
    {
        var time = m_host.Time;
        int steps = 0;
        while (time.FixedAccumulator >= time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            time.FixedAccumulator -= time.FixedDeltaTime;
            time.FixedTime += time.FixedDeltaTime;
            steps++;
            int n = m_live.Count;
            for (int i = 0; i < n; i++)
            {
                var b = m_live[i];
                if (b is null || !b.Started) continue;
                try { b.FixedUpdate(); }
                catch (Exception e) { m_host.ReportException(e, b); }
            }
        }
        if (steps == MaxFixedStepsPerFrame) time.FixedAccumulator = 0;
    }

    public void RunUpdates()
    {
        int n = m_live.Count;
        for (int i = 0; i < n; i++)
        {
            var b = m_live[i];
            if (b is null || !b.Started) continue;
            try { b.Update(); }
            catch (Exception e) { m_host.ReportException(e, b); }
        }
    }

    public void RunLateUpdates()
    {
        int n = m_live.Count;
        for (int i = 0; i < n; i++)
        {
            var b = m_live[i];
            if (b is null || !b.Started) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { m_host.ReportException(e, b); }
        }
    }

    public void ForEachLive(Action<ScriptBehaviour> action)
    {
        int n = m_live.Count;
        for (int i = 0; i < n; i++)
        {
            var b = m_live[i];
            if (b is not null && b.Started) m_host.Guard(b, action);
        }
    }

    public void FlushDestroyQueue()
    {
        for (int i = 0; i < m_destroyQueue.Count; i++)
        {
            var obj = m_destroyQueue[i];
            obj.PendingDestroy = false;
            if (!obj.IsDestroyed) obj.DestroyNow();
        }
        m_destroyQueue.Clear();
    }

    public void Compact()
    {
        Routines.Compact();
        if (m_holes == 0) return;
        int w = 0;
        for (int r = 0; r < m_live.Count; r++)
        {
            var b = m_live[r];
            if (b is null) continue;
            b.LoopIndex = w;
            m_live[w++] = b;
        }
        m_live.RemoveRange(w, m_live.Count - w);
        m_holes = 0;
    }
}
