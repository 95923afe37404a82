using System.Collections;

namespace Kestrel.Engine;

/// <summary>Steps routines once a frame according to what each one last yielded.</summary>
/// <remarks>
/// Each routine's iterator and wait sit in one dense array of entries in start order, so a pass reads the array
/// front to back and touches, per routine, only the iterator it steps: a routine waiting a frame costs one
/// object, one waiting seconds none until it is due. A stopped routine leaves a hole that the pass skips; holes
/// are closed between frames once they are a fair share of the array, so one routine ending does not move all
/// the others.
/// </remarks>
public sealed class RoutineScheduler
{
    enum Wait : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, While, Operation, Other, Done }

    /// <summary>What a pass reads of every routine: 16 bytes, four to a cache line.</summary>
    struct Entry
    {
        public IEnumerator? Iterator;
        /// <summary>A routine takes no step in the pass of the frame it started in: it took its first one then.</summary>
        public int StartFrame;
        public Wait Kind;
    }

    /// <summary>What only a routine's start, stop or timed wait reads, beside its entry.</summary>
    struct Cold
    {
        public Routine Routine;
        public double ResumeAt;
    }

    readonly EngineHost m_host;
    Entry[] m_entries = new Entry[256];
    Cold[] m_cold = new Cold[256];
    int m_count;
    int m_holes;
    // The entry a pass is at, for the report when it throws.
    int m_cursor;
    int m_endOfFrameWaiting;

    internal RoutineScheduler(EngineHost host) => m_host = host;

    public int Count => m_count - m_holes;

    /// <summary>Starts a routine with no owner; it lives until it ends or is stopped.</summary>
    public Routine Start(IEnumerator iterator) => Start(iterator, null);

    internal Routine Start(IEnumerator iterator, ScriptBehaviour? owner, string? tag = null)
    {
        var r = new Routine(this, owner, tag);
        if (owner != null)
        {
            r.NextOfOwner = owner.FirstRoutine;
            if (owner.FirstRoutine != null) owner.FirstRoutine.PrevOfOwner = r;
            owner.FirstRoutine = r;
        }
        if (m_count == m_entries.Length)
        {
            Array.Resize(ref m_entries, m_count * 2);
            Array.Resize(ref m_cold, m_count * 2);
        }
        r.Slot = m_count;
        m_cold[m_count].Routine = r;
        m_entries[m_count++] = new Entry { Iterator = iterator, StartFrame = m_host.Time.FrameCount, Kind = Wait.NextFrame };
        Step(r.Slot);
        return r;
    }

    /// <summary>Its routine was stopped: the entry becomes a hole and the routine leaves its owner's chain.</summary>
    internal void Stopped(Routine r)
    {
        ref var e = ref m_entries[r.Slot];
        if (e.Kind == Wait.EndOfFrame) m_endOfFrameWaiting--;
        e.Kind = Wait.Done;
        e.Iterator = null;
        m_holes++;
        if (r.Owner is { } owner)
        {
            if (r.PrevOfOwner != null) r.PrevOfOwner.NextOfOwner = r.NextOfOwner;
            else owner.FirstRoutine = r.NextOfOwner;
            if (r.NextOfOwner != null) r.NextOfOwner.PrevOfOwner = r.PrevOfOwner;
            r.PrevOfOwner = r.NextOfOwner = null;
        }
    }

    internal static void StopAll(ScriptBehaviour owner)
    {
        for (var r = owner.FirstRoutine; r != null;)
        {
            var next = r.NextOfOwner;
            r.Stop();
            r = next;
        }
    }

    internal static void StopTagged(ScriptBehaviour owner, string? tag)
    {
        for (var r = owner.FirstRoutine; r != null;)
        {
            var next = r.NextOfOwner;
            if (r.Tag != null && (tag == null || r.Tag == tag)) r.Stop();
            r = next;
        }
    }

    internal static bool HasTagged(ScriptBehaviour owner, string tag)
    {
        for (var r = owner.FirstRoutine; r != null; r = r.NextOfOwner)
            if (r.Tag == tag) return true;
        return false;
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void Tick()
    {
        int frame = m_host.Time.FrameCount;
        // Routines started during the pass are left for the next frame.
        int end = m_count;
        int i = 0;
        while (i < end)
        {
            // The try sits outside the loop so the loop keeps its state in registers.
            try { i = TickRange(i, end, frame); }
            catch (Exception e)
            {
                var r = m_cold[m_cursor].Routine;
                i = m_cursor + 1;
                m_host.ReportException(e, r.Owner);
                r.Stop();
            }
        }
    }

    int TickRange(int i, int end, int frame)
    {
        int prefetchUntil = Prefetch.Until(end);
        var entries = m_entries;
        for (; i < end; i++)
        {
            if (i < prefetchUntil) Prefetch.Object(entries[i + Prefetch.Distance].Iterator, Prefetch.IteratorBytes);
            ref var e = ref entries[i];
            var kind = e.Kind;
            if (e.StartFrame == frame || kind is Wait.Done or Wait.EndOfFrame) continue;
            m_cursor = i;
            if (kind == Wait.NextFrame)
            {
                var it = e.Iterator!;
                if (!it.MoveNext()) m_cold[i].Routine.Stop();
                // A routine that stopped itself inside its step stays stopped.
                else if (it.Current is { } yielded && m_entries[i].Kind != Wait.Done) Apply(i, yielded);
            }
            else if (Ready(i)) Step(i);
            // A step may have started routines and grown the array.
            entries = m_entries;
        }
        return i;
    }

    internal void TickEndOfFrame()
    {
        int end = m_count;
        for (int i = 0; i < end && m_endOfFrameWaiting > 0; i++)
        {
            if (m_entries[i].Kind != Wait.EndOfFrame) continue;
            m_endOfFrameWaiting--;
            m_entries[i].Kind = Wait.NextFrame;
            Step(i);
        }
    }

    /// <summary>Closes the holes once they are an eighth of the entries (or the pass is short), keeping start order.</summary>
    internal void Compact()
    {
        if (m_holes == 0 || (m_holes * 8 < m_count && m_count > 256)) return;
        var entries = m_entries;
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            if (entries[r].Kind == Wait.Done) continue;
            if (w != r)
            {
                entries[w] = entries[r];
                m_cold[w] = m_cold[r];
                m_cold[w].Routine.Slot = w;
            }
            w++;
        }
        Array.Clear(entries, w, m_count - w);
        Array.Clear(m_cold, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }

    internal void Clear()
    {
        for (int i = 0; i < m_count; i++)
            if (m_entries[i].Kind != Wait.Done) m_cold[i].Routine.Stop();
        Array.Clear(m_entries, 0, m_count);
        Array.Clear(m_cold, 0, m_count);
        m_count = 0;
        m_holes = 0;
        m_endOfFrameWaiting = 0;
    }

    bool Ready(int slot)
    {
        ref var c = ref m_cold[slot];
        var time = m_host.Time;
        switch (m_entries[slot].Kind)
        {
            case Wait.Seconds: return time.TimeAsDouble >= c.ResumeAt;
            case Wait.RealSeconds: return time.RealtimeSinceStartup >= c.ResumeAt;
            case Wait.Until: return Poll(c.Routine, true);
            case Wait.While: return Poll(c.Routine, false);
            case Wait.Operation: return ((AsyncOperation)c.Routine.WaitOn!).IsDone;
            case Wait.Other: return ((Routine)c.Routine.WaitOn!).IsDone;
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

    void Step(int slot)
    {
        var it = m_entries[slot].Iterator!;
        var r = m_cold[slot].Routine;
        object? yielded;
        try
        {
            if (!it.MoveNext())
            {
                r.Stop();
                return;
            }
            yielded = it.Current;
        }
        catch (Exception e)
        {
            m_host.ReportException(e, r.Owner);
            r.Stop();
            return;
        }
        if (r.IsDone) return;
        if (yielded is null)
        {
            r.WaitOn = null;
            m_entries[slot].Kind = Wait.NextFrame;
        }
        else Apply(slot, yielded);
    }

    void Apply(int slot, object yielded)
    {
        var r = m_cold[slot].Routine;
        r.WaitOn = null;
        var time = m_host.Time;
        ref var e = ref m_entries[slot];
        switch (yielded)
        {
            case WaitForSeconds w:
                e.Kind = Wait.Seconds;
                m_cold[slot].ResumeAt = time.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                e.Kind = Wait.RealSeconds;
                m_cold[slot].ResumeAt = time.RealtimeSinceStartup + w.Seconds;
                break;
            case WaitForEndOfFrame:
                e.Kind = Wait.EndOfFrame;
                m_endOfFrameWaiting++;
                break;
            case WaitUntil u:
                e.Kind = Wait.Until;
                r.WaitOn = u.Condition;
                break;
            case WaitWhile w:
                e.Kind = Wait.While;
                r.WaitOn = w.Condition;
                break;
            case AsyncOperation op:
                e.Kind = Wait.Operation;
                r.WaitOn = op;
                break;
            case Routine other:
                e.Kind = Wait.Other;
                r.WaitOn = other;
                break;
            case IEnumerator nested:
                e.Kind = Wait.Other;
                // The nested routine's first step runs now and may start routines (growing the entries) or stop this one.
                var child = Start(nested, r.Owner);
                if (!r.IsDone) r.WaitOn = child;
                break;
            default:
                e.Kind = Wait.NextFrame;
                break;
        }
    }
}
