namespace Kestrel;

/// <summary>
/// The process-wide pools of frame writers and readers, made through the pool manager on first
/// use; until a pool manager exists every use fails with "PoolManager not found".
/// </summary>
public class DefaultNetPool
{
    public const int InitSize = 2;
    public const int MaxSize = 100;

    static DefaultNetPool? s_instance;
    static readonly object s_gate = new();

    public readonly IObjectPool writerPool;
    public readonly IObjectPool readerPool;

    DefaultNetPool(PoolManager pools)
    {
        writerPool = pools.CreateObjectPool<DefaultNetWriter>(InitSize, MaxSize);
        readerPool = pools.CreateObjectPool<DefaultNetReader>(InitSize, MaxSize);
    }

    public static DefaultNetPool Instance
    {
        get
        {
            var made = Volatile.Read(ref s_instance);
            if (made != null) return made;
            lock (s_gate) return s_instance ??= new DefaultNetPool(PoolManager.GetInstance());
        }
    }

    internal DefaultNetWriter GetWriter() => writerPool.Get<DefaultNetWriter>()!;

    internal DefaultNetReader GetReader() => readerPool.Get<DefaultNetReader>()!;
}
