namespace Kestrel.Engine;

/// <summary>
/// The per-frame order: starts, fixed steps, updates, routines, late updates, drawing,
/// end-of-frame routines, then end-of-frame destruction.
/// </summary>
internal sealed class FrameLoop
{
    const int MaxFixedStepsPerFrame = 8;

    readonly EngineHost m_host;
    readonly HookList m_updates = new(0);
    readonly HookList m_lateUpdates = new(1);
    readonly HookList m_fixedUpdates = new(2);
    readonly List<ScriptBehaviour> m_starts = new(64);
    readonly List<EngineObject> m_destroyQueue = new(16);
    // The entry a pass is at, for the report when it throws.
    int m_cursor;

    public FrameLoop(EngineHost host)
    {
        m_host = host;
        Routines = new RoutineScheduler(host);
    }

    public RoutineScheduler Routines { get; }

    /// <summary>A behaviour that just became live; its frame hooks join once it has started.</summary>
    public void Register(ScriptBehaviour b)
    {
        if (b.Started) AddHooks(b);
        else m_starts.Add(b);
    }

    void AddHooks(ScriptBehaviour b)
    {
        var hooks = HookMask.Of(b.GetType());
        if ((hooks & Hooks.Update) != 0) m_updates.Add(b);
        if ((hooks & Hooks.LateUpdate) != 0) m_lateUpdates.Add(b);
        if ((hooks & Hooks.FixedUpdate) != 0) m_fixedUpdates.Add(b);
    }

    public void Unregister(ScriptBehaviour b)
    {
        m_updates.Remove(b);
        m_lateUpdates.Remove(b);
        m_fixedUpdates.Remove(b);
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
            if (b.Live) AddHooks(b);
        }
        if (m_starts.Count > 0) m_starts.Clear();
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
            Run<FixedUpdateCall>(m_fixedUpdates);
        }
        if (steps == MaxFixedStepsPerFrame) time.FixedAccumulator = 0;
    }

    public void RunUpdates() => Run<UpdateCall>(m_updates);

    public void RunLateUpdates() => Run<LateUpdateCall>(m_lateUpdates);

    // The try sits outside the loop so the loop keeps its state in registers; a throw is reported and the pass
    // resumes after it. A struct type argument makes the JIT emit one loop per hook with a direct call inside.
    void Run<THook>(HookList list) where THook : struct, IHookCall
    {
        var items = list.BeginPass();
        int i = 0;
        while (i < items.Length)
        {
            try { i = RunRange<THook>(items, i); }
            catch (Exception e)
            {
                i = m_cursor + 1;
                m_host.ReportException(e, items[m_cursor]);
            }
        }
        list.EndPass();
    }

    int RunRange<THook>(ReadOnlySpan<ScriptBehaviour?> items, int i) where THook : struct, IHookCall
    {
        int prefetchUntil = Prefetch.Until(items.Length);
        for (; i < items.Length; i++)
        {
            m_cursor = i;
            if (i < prefetchUntil) Prefetch.Object(items[i + Prefetch.Distance], Prefetch.BehaviourBytes);
            var b = items[i];
            if (b is not null) default(THook).Call(b);
        }
        return i;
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
        m_updates.Compact();
        m_lateUpdates.Compact();
        m_fixedUpdates.Compact();
    }

    interface IHookCall { void Call(ScriptBehaviour b); }
    readonly struct UpdateCall : IHookCall { public void Call(ScriptBehaviour b) => b.Update(); }
    readonly struct LateUpdateCall : IHookCall { public void Call(ScriptBehaviour b) => b.LateUpdate(); }
    readonly struct FixedUpdateCall : IHookCall { public void Call(ScriptBehaviour b) => b.FixedUpdate(); }
}
