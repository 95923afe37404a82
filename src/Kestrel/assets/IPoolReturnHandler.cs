namespace KZTools;

/// <summary>
/// A component of a pooled copy that clears its own state when the copy comes back to its pool
/// (a script behaviour resets its instance, an event listener drops its listeners).
/// </summary>
public interface IPoolReturnHandler
{
    void OnReturnedToPool();
}
