namespace Kestrel.Engine;

/// <summary>A running iterator hosted by a behaviour (or by the host itself).</summary>
/// <remarks>
/// What a frame needs (the iterator and what it waits for) lives in its scheduler's entries, so a pass over
/// thousands of routines does not visit this object unless a routine waits on a condition, an operation or
/// another routine.
/// </remarks>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null, null, null) { m_done = true };

    readonly RoutineScheduler? m_scheduler;
    bool m_done;

    /// <summary>Where its entry stands in the scheduler while it runs.</summary>
    internal int Slot;

    /// <summary>What the routine waits on: a condition, an operation or another routine.</summary>
    internal object? WaitOn;

    /// <summary>The owner's other running routines, so stopping a behaviour's routines looks at its own alone.</summary>
    internal Routine? PrevOfOwner, NextOfOwner;

    internal Routine(RoutineScheduler? scheduler, ScriptBehaviour? owner, string? tag)
    {
        m_scheduler = scheduler;
        Owner = owner;
        Tag = tag;
    }

    public ScriptBehaviour? Owner { get; }

    /// <summary>The invoke target name for delayed invokes; null for plain routines.</summary>
    internal string? Tag { get; }

    public bool IsDone => m_done;

    public void Stop()
    {
        if (m_done) return;
        m_done = true;
        WaitOn = null;
        m_scheduler?.Stopped(this);
    }
}
