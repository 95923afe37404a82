namespace Kestrel;

/// <summary>The clearing, resizing and counting side of every pool.</summary>
public interface IPool
{
    void ClearAll();
    void ClearKeepActive();
    void ClearKeepInit(bool keepActive);
    void ClearKeepOvertime(int second, bool keepInit);
    void Resize(int initSize, int maxSize);
    void ResizeImmediate(int initSize, int maxSize);
    int ActivatedCount { get; }
    int NotActiveCount { get; }
}
