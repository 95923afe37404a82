using System.Collections;

namespace Kestrel.Engine;

/// <summary>A running iterator hosted by a behaviour (or by the host itself).</summary>
/// <remarks>Kept to one cache line: the scheduler walks every routine each frame.</remarks>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null, null, null) { Kind = Wait.Done };

    internal enum Wait : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, While, Operation, Other, Done }

    internal readonly IEnumerator? Iterator;
    /// <summary>What the routine waits on: a condition, an operation or another routine.</summary>
    internal object? WaitOn;
    internal double ResumeAt;
    internal int StartFrame;
    internal Wait Kind;

    internal Routine(IEnumerator? iterator, ScriptBehaviour? owner, string? tag)
    {
        Iterator = iterator;
        Owner = owner;
        Tag = tag;
    }

    public ScriptBehaviour? Owner { get; }

    /// <summary>The invoke target name for delayed invokes; null for plain routines.</summary>
    internal string? Tag { get; }

    public bool IsDone => Kind == Wait.Done;

    public void Stop()
    {
        if (Kind == Wait.Done) return;
        var scheduler = EngineHost.Current?.Routines;
        if (Kind == Wait.EndOfFrame && scheduler != null) scheduler.EndOfFrameWaiting--;
        Kind = Wait.Done;
        WaitOn = null;
        if (Owner != null) Owner.RoutineCount--;
        if (scheduler != null) scheduler.DoneCount++;
    }
}
