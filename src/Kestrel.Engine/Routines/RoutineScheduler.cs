using System.Collections;
using System.Runtime.InteropServices;

namespace Kestrel.Engine;

/// <summary>Steps routines once a frame according to what each one last yielded.</summary>
public sealed class RoutineScheduler
{
    static readonly Predicate<Routine> s_isDone = static r => r.IsDone;

    readonly EngineHost m_host;
    readonly List<Routine> m_routines = new(256);
    // Routines started since the last pass. They join m_routines between frames, so a pass never
    // meets a routine that already took its step this frame.
    readonly List<Routine> m_started = new(64);
    int m_frame;
    internal int DoneCount;
    internal int EndOfFrameWaiting;

    internal RoutineScheduler(EngineHost host) => m_host = host;

    public int Count => m_routines.Count + m_started.Count - DoneCount;

    /// <summary>Starts a routine with no owner; it lives until it ends or is stopped.</summary>
    public Routine Start(IEnumerator iterator) => Start(iterator, null);

    internal Routine Start(IEnumerator iterator, ScriptBehaviour? owner, string? tag = null)
    {
        m_frame = m_host.Time.FrameCount;
        var r = new Routine(iterator, owner, tag) { StartFrame = m_frame };
        if (owner != null) owner.RoutineCount++;
        m_started.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(ScriptBehaviour owner)
    {
        StopWhere(m_routines, owner, null, any: true);
        StopWhere(m_started, owner, null, any: true);
    }

    internal void StopTagged(ScriptBehaviour owner, string? tag)
    {
        StopWhere(m_routines, owner, tag, any: false);
        StopWhere(m_started, owner, tag, any: false);
    }

    static void StopWhere(List<Routine> list, ScriptBehaviour owner, string? tag, bool any)
    {
        foreach (var r in list)
            if (r.Owner == owner && (any || (r.Tag != null && (tag == null || r.Tag == tag)))) r.Stop();
    }

    internal bool HasTagged(ScriptBehaviour owner, string tag)
    {
        foreach (var r in m_routines)
            if (!r.IsDone && r.Owner == owner && r.Tag == tag) return true;
        foreach (var r in m_started)
            if (!r.IsDone && r.Owner == owner && r.Tag == tag) return true;
        return false;
    }

    /// <summary>Moves started routines into the main list: all of them, or those started before this frame.</summary>
    void MergeStarted(int frame, bool all)
    {
        if (m_started.Count == 0) return;
        int keep = 0;
        for (int i = 0; i < m_started.Count; i++)
        {
            var r = m_started[i];
            if (all || r.StartFrame < frame) m_routines.Add(r);
            else m_started[keep++] = r;
        }
        m_started.RemoveRange(keep, m_started.Count - keep);
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void Tick()
    {
        int frame = m_frame = m_host.Time.FrameCount;
        MergeStarted(frame, all: false);
        var items = CollectionsMarshal.AsSpan(m_routines);
        int prefetchUntil = Prefetch.Until(items.Length, 2 * Prefetch.Distance);
        int i = 0;
        while (i < items.Length)
        {
            // The try sits outside the loop so the common path (a routine that waits a frame) stays tight.
            try
            {
                for (; i < items.Length; i++)
                {
                    // Two steps ahead: the routine, then (once it is in cache) the iterator it holds.
                    if (i < prefetchUntil)
                    {
                        Prefetch.Object(items[i + 2 * Prefetch.Distance]);
                        Prefetch.Object(items[i + Prefetch.Distance].Iterator);
                    }
                    var r = items[i];
                    var kind = r.Kind;
                    if (kind == Routine.Wait.NextFrame)
                    {
                        var it = r.Iterator!;
                        if (!it.MoveNext()) r.Stop();
                        // A routine that stopped itself inside its step stays stopped.
                        else if (it.Current is { } yielded && r.Kind != Routine.Wait.Done) Apply(r, yielded);
                    }
                    else if (kind is not (Routine.Wait.Done or Routine.Wait.EndOfFrame) && Ready(r)) Step(r);
                }
            }
            catch (Exception e)
            {
                var r = items[i++];
                m_host.ReportException(e, r.Owner);
                r.Stop();
            }
        }
    }

    internal void TickEndOfFrame()
    {
        if (EndOfFrameWaiting == 0) return;
        ResumeEndOfFrame(m_routines);
        ResumeEndOfFrame(m_started);
    }

    void ResumeEndOfFrame(List<Routine> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length && EndOfFrameWaiting > 0; i++)
        {
            var r = items[i];
            if (r.Kind != Routine.Wait.EndOfFrame) continue;
            EndOfFrameWaiting--;
            r.Kind = Routine.Wait.NextFrame;
            Step(r);
        }
    }

    internal void Compact()
    {
        MergeStarted(0, all: true);
        if (DoneCount == 0) return;
        m_routines.RemoveAll(s_isDone);
        DoneCount = 0;
    }

    internal void Clear()
    {
        MergeStarted(0, all: true);
        foreach (var r in m_routines) r.Stop();
        m_routines.Clear();
        DoneCount = 0;
        EndOfFrameWaiting = 0;
    }

    bool Ready(Routine r)
    {
        var time = m_host.Time;
        switch (r.Kind)
        {
            case Routine.Wait.Seconds: return time.TimeAsDouble >= r.ResumeAt;
            case Routine.Wait.RealSeconds: return time.RealtimeSinceStartup >= r.ResumeAt;
            case Routine.Wait.Until: return Poll(r, true);
            case Routine.Wait.While: return Poll(r, false);
            case Routine.Wait.Operation: return ((AsyncOperation)r.WaitOn!).IsDone;
            case Routine.Wait.Other: return ((Routine)r.WaitOn!).IsDone;
            default: return true;
        }
    }

    bool Poll(Routine r, bool want)
    {
        try { return ((Func<bool>)r.WaitOn!)() == want; }
        catch (Exception e)
        {
            m_host.ReportException(e, r.Owner);
            r.Stop();
            return false;
        }
    }

    void Step(Routine r)
    {
        bool more;
        try { more = r.Iterator!.MoveNext(); }
        catch (Exception e)
        {
            m_host.ReportException(e, r.Owner);
            r.Stop();
            return;
        }
        if (r.Kind == Routine.Wait.Done) return;
        if (!more)
        {
            r.Stop();
            return;
        }
        var yielded = r.Iterator.Current;
        if (yielded is null)
        {
            if (r.WaitOn != null) r.WaitOn = null;
            r.Kind = Routine.Wait.NextFrame;
        }
        else Apply(r, yielded);
    }

    void Apply(Routine r, object yielded)
    {
        r.WaitOn = null;
        var time = m_host.Time;
        switch (yielded)
        {
            case WaitForSeconds w:
                r.Kind = Routine.Wait.Seconds;
                r.ResumeAt = time.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.Wait.RealSeconds;
                r.ResumeAt = time.RealtimeSinceStartup + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Kind = Routine.Wait.EndOfFrame;
                EndOfFrameWaiting++;
                break;
            case WaitUntil u:
                r.Kind = Routine.Wait.Until;
                r.WaitOn = u.Condition;
                break;
            case WaitWhile w:
                r.Kind = Routine.Wait.While;
                r.WaitOn = w.Condition;
                break;
            case AsyncOperation op:
                r.Kind = Routine.Wait.Operation;
                r.WaitOn = op;
                break;
            case Routine other:
                r.Kind = Routine.Wait.Other;
                r.WaitOn = other;
                break;
            case IEnumerator nested:
                r.Kind = Routine.Wait.Other;
                r.WaitOn = Start(nested, r.Owner);
                m_frame = m_host.Time.FrameCount;
                break;
            default:
                r.Kind = Routine.Wait.NextFrame;
                break;
        }
    }
}
