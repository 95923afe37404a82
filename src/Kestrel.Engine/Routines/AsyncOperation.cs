namespace Kestrel.Engine;

/// <summary>Work that finishes later; routines wait on it by polling <see cref="IsDone"/> once a frame.</summary>
public abstract class AsyncOperation
{
    public abstract bool IsDone { get; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;
}
