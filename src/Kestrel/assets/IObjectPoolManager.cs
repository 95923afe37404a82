namespace Kestrel;

/// <summary>Object pools, one per class, keyed by the class's full name.</summary>
public interface IObjectPoolManager
{
    IObjectPool CreateObjectPool<T>(int initSize, int maxSize) where T : class;
    IObjectPool CreateObjectPool<T>(int initSize, int maxSize, object[] args) where T : class;
    IObjectPool GetObjectPool<T>() where T : class;
    IObjectPool GetObjectPool<T>(object[] args) where T : class;
}
