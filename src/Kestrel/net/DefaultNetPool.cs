namespace Kestrel;

/// <summary>The process-wide pools of frame writers and readers.</summary>
public class DefaultNetPool
{
    public const int InitSize = 2;
    public const int MaxSize = 100;

    static readonly Lazy<DefaultNetPool> s_instance = new(() => new DefaultNetPool());

    internal readonly NetObjectPool<DefaultNetWriter> writerPool = new(InitSize, MaxSize);
    internal readonly NetObjectPool<DefaultNetReader> readerPool = new(InitSize, MaxSize);

    public static DefaultNetPool Instance => s_instance.Value;
}
