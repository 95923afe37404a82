/*
 * Reuses objects by moving them between the two ends of one list. GetObj takes the front object if
 * it is idle, otherwise a new one from CreateObj, and puts it awake at the back; Remove puts an
 * object to sleep and returns it to the front. Idle objects therefore stand before active ones, so
 * the trimming methods work from the front and can stop at the first active object. Derived pools
 * supply CreateObj and may extend DestoryObj and onRemoveCompleted, which this class calls under
 * the lock.
 */
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A bounded pool: objects live in a <see cref="PoolList"/>, idle first, and their state in the
/// activity record. The counters are bookkeeping kept by the operations, never recounted.
/// Every operation holds the pool's lock, since the network layer shares pools across threads.
/// </summary>
[LuaBind]
public abstract class AbstractPoolBase : IPool
{
    internal const string CreateFailed = "对象创建失败,请检查 [对象]初始化参数是否正确";
    const string FullOnGet = "Pool Fulled (对象池满了) on GetObj()";
    const string FullOnRemove = "Pool Fulled (对象池满了) on Remove()";

    protected bool inited;
    protected PoolList poolList;
    int m_activatedCount;
    int m_notActiveCount;

    /// <summary>Held by every operation; derived pools take it too when they touch the list.</summary>
    protected readonly object m_lock = new();

    protected AbstractPoolBase(int initSize, int maxSize) => poolList = new PoolList(initSize, maxSize);

    public virtual int ActivatedCount { get { lock (m_lock) return m_activatedCount; } }

    public virtual int NotActiveCount { get { lock (m_lock) return m_notActiveCount; } }

    /// <summary>
    /// Makes one object for InitPool or GetObj; both turn a null result into an
    /// InvalidOperationException.
    /// </summary>
    protected abstract object? CreateObj();

    /// <summary>Forgets the object's activity record; scene-object pools also destroy it.</summary>
    protected virtual void DestoryObj(object obj) => obj.ClearActiveData();

    /// <summary>
    /// Called by Remove once the object is back in the list, but before the counters change.
    /// </summary>
    protected virtual void onRemoveCompleted(object obj) { }

    public void InitPool()
    {
        lock (m_lock)
        {
            if (inited) return;
            for (int i = 0; i < poolList.initSize; i++)
            {
                var obj = CreateObj() ?? throw new InvalidOperationException(CreateFailed);
                obj.Sleep();
                poolList.AddToLast(obj);
                m_notActiveCount++;
            }
            // Set only after the whole fill, so that later calls return at once instead of adding
            // another initSize objects.
            inited = true;
        }
    }

    public object GetObj()
    {
        lock (m_lock)
        {
            var obj = poolList.Get();
            // An active object at the front means no idle one is left, so a new one is made. Only
            // a reused object lowers the idle count, since a new one was never in it.
            if (obj == null || obj.IsActive()) obj = CreateObj() ?? throw new InvalidOperationException(CreateFailed);
            else m_notActiveCount--;
            if (!poolList.AddToLast(obj))
            {
                // The refused object is new and nobody else can reach it.
                DestoryObj(obj);
                throw new InvalidOperationException(FullOnGet);
            }
            obj.WakeUp();
            m_activatedCount++;
            return obj;
        }
    }

    public void Remove(object obj)
    {
        lock (m_lock)
        {
            obj.Sleep();
            if (!poolList.AddToFrist(obj)) throw new InvalidOperationException(FullOnRemove);
            onRemoveCompleted(obj);
            m_activatedCount--;
            m_notActiveCount++;
        }
    }

    public virtual void ClearAll()
    {
        lock (m_lock)
        {
            // The count is read once, because each step shortens the list. Active objects are
            // destroyed too.
            for (int n = poolList.Count; n > 0; n--) DestroyFirst();
            poolList.Clear();
            m_activatedCount = 0;
            m_notActiveCount = 0;
        }
    }

    public virtual void ClearKeepActive()
    {
        lock (m_lock)
        {
            while (poolList.Get() is { } first && !first.IsActive()) DestroyFirst();
            // The loop ended at the first active object or at an empty list, so no idle object is
            // left to count.
            m_notActiveCount = 0;
        }
    }

    public virtual void ClearKeepInit(bool keepActive)
    {
        lock (m_lock)
        {
            while (poolList.Count > poolList.initSize && poolList.Get() is { } first)
            {
                bool inUse = first.IsActive();
                if (keepActive && inUse) return;
                // Idle objects leave first, so their count is used up before the active one. With
                // initSize 2, two idle and three active objects, both idle ones go, then one
                // active unless keepActive stops it there, leaving counts of 0 and 2.
                if (m_notActiveCount > 0 || !inUse) m_notActiveCount--;
                else m_activatedCount--;
                DestroyFirst();
            }
        }
    }

    public virtual void ClearKeepOvertime(int second, bool keepInit)
    {
        lock (m_lock)
        {
            int now = ObjectExtension.Now;
            int steps = keepInit ? poolList.initSize : poolList.Count;
            int position = 0;
            for (int step = 0; step < steps; step++)
            {
                var obj = poolList.GetObjectBy(position);
                if (obj == null || obj.IsActive()) return;
                // An object whose age equals the limit stays. After a removal the next object
                // moves into the same position, so position advances only past objects that are
                // kept.
                if (now - obj.GetDeathTime() > second)
                {
                    m_notActiveCount--;
                    poolList.Remove(obj);
                    DestoryObj(obj);
                }
                else position++;
            }
        }
    }

    public virtual void Resize(int initSize, int maxSize)
    {
        lock (m_lock)
        {
            poolList.Resize(initSize, maxSize);
            // Active objects are spared, so the list can remain longer than maxSize.
            while (poolList.Count > maxSize && poolList.Get() is { } first && !first.IsActive())
            {
                DestroyFirst();
                m_notActiveCount--;
            }
        }
    }

    public virtual void ResizeImmediate(int initSize, int maxSize)
    {
        lock (m_lock)
        {
            poolList.Resize(initSize, maxSize);
            // The second test matters for a negative maxSize: it ends the loop at an empty list,
            // where DestroyFirst has nothing to take.
            while (poolList.Count > maxSize && poolList.Count > 0)
            {
                if (m_notActiveCount > 0) m_notActiveCount--;
                else m_activatedCount--;
                DestroyFirst();
            }
        }
    }

    /// <summary>
    /// Needs the lock held and a list that is not empty. It leaves the counters alone, so each
    /// caller adjusts them.
    /// </summary>
    void DestroyFirst()
    {
        var first = poolList.Get()!;
        poolList.Remove(first);
        DestoryObj(first);
    }
}
