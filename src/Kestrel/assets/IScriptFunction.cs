namespace Kestrel;

/// <summary>
/// A function value a script handed to native code. Whoever keeps it calls it and releases it with
/// Dispose, exactly once; an error inside the function is raised to the caller of <see cref="Call"/>.
/// </summary>
public interface IScriptFunction : IDisposable
{
    void Call(params object?[] args);
}
