using System.Collections;

namespace Kestrel.Engine;

/// <summary>Steps routines once a frame according to what each one last yielded.</summary>
public sealed class RoutineScheduler
{
    static readonly Predicate<Routine> s_isDone = static r => r.IsDone;

    readonly EngineHost m_host;
    readonly List<Routine> m_routines = new(256);

    internal RoutineScheduler(EngineHost host) => m_host = host;

    public int Count => m_routines.Count;

    /// <summary>Starts a routine with no owner; it lives until it ends or is stopped.</summary>
    public Routine Start(IEnumerator iterator) => Start(iterator, null);

    internal Routine Start(IEnumerator iterator, ScriptBehaviour? owner, string? tag = null)
    {
        var r = new Routine(iterator, owner, tag);
        if (owner != null) owner.RoutineCount++;
        m_routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(ScriptBehaviour owner)
    {
        foreach (var r in m_routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopTagged(ScriptBehaviour owner, string? tag)
    {
        foreach (var r in m_routines)
            if (r.Owner == owner && r.Tag != null && (tag == null || r.Tag == tag)) r.Stop();
    }

    internal bool HasTagged(ScriptBehaviour owner, string tag)
    {
        foreach (var r in m_routines)
            if (!r.IsDone && r.Owner == owner && r.Tag == tag) return true;
        return false;
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void Tick()
    {
        int frame = m_host.Time.FrameCount;
        int n = m_routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = m_routines[i];
            if (r.IsDone || r.Kind == Routine.Wait.EndOfFrame || r.LastStepFrame == frame) continue;
            if (Ready(r)) Step(r);
        }
    }

    internal void TickEndOfFrame()
    {
        int n = m_routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = m_routines[i];
            if (!r.IsDone && r.Kind == Routine.Wait.EndOfFrame) Step(r);
        }
    }

    internal void Compact()
    {
        int done = 0;
        foreach (var r in m_routines) if (r.IsDone) done++;
        if (done > 0) m_routines.RemoveAll(s_isDone);
    }

    internal void Clear()
    {
        foreach (var r in m_routines) r.Stop();
        m_routines.Clear();
    }

    bool Ready(Routine r)
    {
        var time = m_host.Time;
        switch (r.Kind)
        {
            case Routine.Wait.NextFrame: return true;
            case Routine.Wait.Seconds: return time.TimeAsDouble >= r.ResumeAt;
            case Routine.Wait.RealSeconds: return time.RealtimeSinceStartup >= r.ResumeAt;
            case Routine.Wait.Until: return Poll(r, true);
            case Routine.Wait.While: return Poll(r, false);
            case Routine.Wait.Operation: return r.Operation!.IsDone;
            case Routine.Wait.Other: return r.Inner!.IsDone;
            default: return true;
        }
    }

    bool Poll(Routine r, bool want)
    {
        try { return r.Condition!() == want; }
        catch (Exception e)
        {
            m_host.ReportException(e, r.Owner);
            r.Stop();
            return false;
        }
    }

    void Step(Routine r)
    {
        r.LastStepFrame = m_host.Time.FrameCount;
        bool more;
        try { more = r.Iterator!.MoveNext(); }
        catch (Exception e)
        {
            m_host.ReportException(e, r.Owner);
            r.Stop();
            return;
        }
        if (r.IsDone) return;
        if (!more) { r.Stop(); return; }
        Apply(r, r.Iterator.Current);
    }

    void Apply(Routine r, object? yielded)
    {
        r.Condition = null;
        r.Operation = null;
        r.Inner = null;
        var time = m_host.Time;
        switch (yielded)
        {
            case null:
                r.Kind = Routine.Wait.NextFrame;
                break;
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
                break;
            case WaitUntil u:
                r.Kind = Routine.Wait.Until;
                r.Condition = u.Condition;
                break;
            case WaitWhile w:
                r.Kind = Routine.Wait.While;
                r.Condition = w.Condition;
                break;
            case AsyncOperation op:
                r.Kind = Routine.Wait.Operation;
                r.Operation = op;
                break;
            case Routine other:
                r.Kind = Routine.Wait.Other;
                r.Inner = other;
                break;
            case IEnumerator nested:
                r.Kind = Routine.Wait.Other;
                r.Inner = Start(nested, r.Owner);
                break;
            default:
                r.Kind = Routine.Wait.NextFrame;
                break;
        }
    }
}
