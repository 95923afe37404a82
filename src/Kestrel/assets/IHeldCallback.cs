namespace KZTools;

/// <summary>
/// A callback target that keeps something to release, such as a script function. Every request that keeps
/// one of its callbacks holds it once and releases it when the request ends; the last release frees it.
/// </summary>
public interface IHeldCallback
{
    void Hold();
    void Release();
}
