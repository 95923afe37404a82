/*
 * Builds pooled objects by reflection: the constructor resolves a maker from the arguments once,
 * CreateObj runs it for the base pool, and the Get and Remove overloads only add types to base
 * calls.
 */
using System.Diagnostics.CodeAnalysis;

namespace Kestrel;

/// <summary>A pool of plain objects of class T, made with the pool's constructor arguments.</summary>
public class ObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T> : AbstractPoolBase, IObjectPool where T : class
{
    protected object[] createArgs;
    readonly Func<T?> m_make;

    public ObjectPool(int initSize, int maxSize, object[] args) : base(initSize, maxSize)
    {
        createArgs = args ?? Array.Empty<object>();
        m_make = ObjectConstructor<T>.For(createArgs);
        // Comes last because CreateObj, the hook InitPool may use, needs m_make set.
        InitPool();
    }

    protected override object? CreateObj() => m_make();

    public T? Get() => GetObj() as T;

    public TObj? Get<TObj>() where TObj : class => GetObj() as TObj;

    public void Remove(T obj) => base.Remove(obj);

    public void Remove<TObj>(TObj obj) where TObj : class => base.Remove(obj);
}
