using System.Collections;

namespace Kestrel.Engine;

/// <summary>A running iterator hosted by a behaviour (or by the host itself).</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null, null, null) { IsDone = true };

    internal enum Wait : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, While, Operation, Other }

    internal readonly IEnumerator? Iterator;
    internal Wait Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal AsyncOperation? Operation;
    internal Routine? Inner;
    internal int LastStepFrame;

    internal Routine(IEnumerator? iterator, ScriptBehaviour? owner, string? tag)
    {
        Iterator = iterator;
        Owner = owner;
        Tag = tag;
    }

    public ScriptBehaviour? Owner { get; }

    /// <summary>The invoke target name for delayed invokes; null for plain routines.</summary>
    internal string? Tag { get; }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        if (Owner != null) Owner.RoutineCount--;
    }
}
