namespace Kestrel;

/// <summary>
/// A pool's objects: idle ones at the front (most recently returned first), in-use ones at the back
/// (most recently handed out last), never more than the maximum. Membership is by identity.
/// Not thread-safe on its own; its pool guards it.
/// </summary>
public class PoolList
{
    int _initSize;
    int _maxSize;
    readonly List<object> poolList;

    public PoolList(int initSize, int maxSize)
    {
        _initSize = initSize;
        _maxSize = maxSize;
        poolList = new List<object>(Math.Max(initSize, 0));
    }

    public int initSize => _initSize;

    public int maxSize => _maxSize;

    public int Count => poolList.Count;

    public object this[int index] => poolList[index];

    /// <summary>Moves obj to the front; false (and no change) when obj is new and the list is full.</summary>
    public bool AddToFrist(object obj)
    {
        if (IndexOf(obj) < 0 && poolList.Count >= _maxSize) return false;
        moveToFrist(obj);
        return true;
    }

    /// <summary>Moves obj to the back; false (and no change) when obj is new and the list is full.</summary>
    public bool AddToLast(object obj)
    {
        if (IndexOf(obj) < 0 && poolList.Count >= _maxSize) return false;
        moveToLast(obj);
        return true;
    }

    public object moveToFrist(object obj)
    {
        Remove(obj);
        poolList.Insert(0, obj);
        return obj;
    }

    public object moveToLast(object obj)
    {
        Remove(obj);
        poolList.Add(obj);
        return obj;
    }

    public object? Get() => poolList.Count > 0 ? poolList[0] : null;

    public object? GetObjectBy(int index) => index >= 0 && index < poolList.Count ? poolList[index] : null;

    public void Remove(object obj)
    {
        int i = IndexOf(obj);
        if (i >= 0) poolList.RemoveAt(i);
    }

    public void Clear() => poolList.Clear();

    /// <summary>Stores the two sizes only; the pool decides what to drop.</summary>
    public void Resize(int initSize, int maxSize)
    {
        _initSize = initSize;
        _maxSize = maxSize;
    }

    int IndexOf(object obj)
    {
        for (int i = 0; i < poolList.Count; i++)
            if (ReferenceEquals(poolList[i], obj)) return i;
        return -1;
    }
}
