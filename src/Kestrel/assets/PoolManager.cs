/*
 * Keeps at most one pool per key in each of two maps and hands the pools out. Creating under a
 * taken key logs a warning and gives back the registered pool; asking for a missing object pool
 * creates it, while asking for a missing game-object pool logs an error and gives null. m_lock
 * covers lookup, construction and registration, but clearing runs after the lock is released.
 * Several getters go through the static instance, so they throw until Awake has run and again once
 * that manager is destroyed.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrel.Engine;

using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The registry of pools: object pools by class full name, game-object pools by name. The first
/// scene provides it; it keeps itself across scene loads. The maps have a lock because the network
/// layer may make its pools on a receive thread.
/// </summary>
[LuaBind]
public class PoolManager : ScriptBehaviour, IPoolManager, IObjectPoolManager, IGameObjectPoolManager
{
    Transform? GameObjectPoolParent;
    readonly Dictionary<string, IObjectPool> objectPoolDic = new(StringComparer.Ordinal);
    readonly Dictionary<string, IGameObjectPool> gameObjectPoolDic = new(StringComparer.Ordinal);
    readonly object m_lock = new();
    /// <summary>
    /// Set by the latest Awake, so with two managers alive the newer one answers GetInstance.
    /// </summary>
    static PoolManager? instance;

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // A manager already replaced by a newer one must not wipe the newer one's entry.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static PoolManager GetInstance()
    {
        var current = instance;
        // A torn-down manager compares as null.
        if (current == null) throw new InvalidOperationException("PoolManager not found");
        return current;
    }

    /// <summary>The folder "ObjectPool" under this object that holds every game-object pool, made on first use.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (GameObjectPoolParent != null) return GameObjectPoolParent;
            var root = new GameObject("ObjectPool");
            root.Transform.SetParent(Transform, true);
            root.Transform.LocalScale = Vector3.One;
            root.Transform.LocalPosition = Vector3.Zero;
            DontDestroyOnLoad(root);
            root.SetActive(false);
            GameObjectPoolParent = root.Transform;
            return GameObjectPoolParent;
        }
    }

    public IObjectPoolManager ObjectPool => this;

    public IGameObjectPoolManager GameObjectPool => this;

    public IGameObjectPool CreateGameObjectPool(string poolName, GameObject basePrefab, int initSize, int maxSize)
    {
        // Checked before the lock and the lookup, so a null prefab throws even when the name is
        // already registered.
        if (basePrefab == null) throw new ArgumentNullException(null, "basePrefab 参数不能为 null");
        lock (m_lock)
        {
            // On a repeated name the prefab and sizes passed now are ignored; the caller gets the
            // pool with its first settings.
            if (gameObjectPoolDic.TryGetValue(poolName, out var existing))
            {
                Debug.LogWarning("[PoolManager.CreateGameObjectPool] " + poolName + " Pool Created Fail (Repeated)");
                return existing;
            }
            // Reading PoolRootObject here creates the folder if this is the first game-object
            // pool, on the calling thread and inside the lock.
            var pool = new GameObjectPool(basePrefab, PoolRootObject, initSize, maxSize);
            gameObjectPoolDic[poolName] = pool;
            return pool;
        }
    }

    public IGameObjectPool? GetGameObjectPool(string poolName)
    {
        lock (m_lock)
            if (gameObjectPoolDic.TryGetValue(poolName, out var pool)) return pool;
        Debug.LogError("[PoolManager.GetGameObjectPool] <" + poolName + "> Pool Not Create");
        return null;
    }

    /// <summary>
    /// Gives null for an unknown name, after GetGameObjectPool has logged it, but throws when there
    /// is no manager.
    /// </summary>
    public GameObject? GetGameObject(string poolName) => GetInstance().GetGameObjectPool(poolName)?.Get();

    public IObjectPool CreateObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>(int initSize, int maxSize) where T : class =>
        CreateObjectPool<T>(initSize, maxSize, Array.Empty<object>());

    public IObjectPool CreateObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>(int initSize, int maxSize, [LuaKeep] object[] args) where T : class
    {
        var key = KeyOf<T>();
        // Lookup, construction and registration share one lock, so two threads asking for the same
        // class end up with one pool. The lock is re-entrant, so code run by the pool's
        // constructor on this thread may call back into the manager.
        lock (m_lock)
        {
            if (objectPoolDic.TryGetValue(key, out var existing))
            {
                Debug.LogWarning("[PoolManager.CreateObjectPool] <" + key + "> Pool Created Fail (Repeated)");
                return existing;
            }
            var pool = new ObjectPool<T>(initSize, maxSize, args);
            objectPoolDic[key] = pool;
            return pool;
        }
    }

    /// <summary>
    /// The lock is free between the failed lookup and the creation. If another thread registers the
    /// class in that gap, CreateObjectPool finds it and returns that pool with a warning. A pool
    /// made this way starts with sizes 3 and 10.
    /// </summary>
    public IObjectPool GetObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>() where T : class =>
        FindObjectPool(KeyOf<T>()) ?? GetInstance().CreateObjectPool<T>(3, 10);

    /// <summary>
    /// The arguments count only when this call creates the pool; an existing pool keeps the ones it
    /// was made with.
    /// </summary>
    public IObjectPool GetObjectPool<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>([LuaKeep] object[] args) where T : class =>
        FindObjectPool(KeyOf<T>()) ?? GetInstance().CreateObjectPool<T>(3, 10, args);

    public T? GetObject<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>() where T : class => GetInstance().GetObjectPool<T>().Get<T>();

    /// <summary>
    /// The name is the class full name, as KeyOf builds it. Unlike the generic overload, this one
    /// makes no pool and gives null when none is registered.
    /// </summary>
    public object? GetObject(string poolName) => FindObjectPool(poolName)?.Get<object>();

    public void ClearAll()
    {
        // The pools are copied under the lock and cleared outside it, so a slow clear does not
        // hold up other threads. They stay registered and can be used again.
        IPool[] gameObjectPools, objectPools;
        lock (m_lock)
        {
            gameObjectPools = gameObjectPoolDic.Values.ToArray<IPool>();
            objectPools = objectPoolDic.Values.ToArray<IPool>();
        }
        foreach (var pool in gameObjectPools) pool.ClearAll();
        foreach (var pool in objectPools) pool.ClearAll();
    }

    public void ClearAll(string poolName) => Find(poolName)?.ClearAll();

    public void ClearAll<T>() where T : class => FindObjectPool(KeyOf<T>())?.ClearAll();

    /// <summary>
    /// The pool leaves the map before it is cleared, so a later create under the same name builds a
    /// new one. An unknown name does nothing.
    /// </summary>
    public void RemovePool(string poolName) => Take(poolName, objectPoolsOnly: false)?.ClearAll();

    public void RemovePool<T>() where T : class => Take(KeyOf<T>(), objectPoolsOnly: true)?.ClearAll();

    /// <summary>
    /// For DownData the key is "Kestrel.DownData"; the namespace keeps classes with equal short
    /// names apart.
    /// </summary>
    static string KeyOf<T>() => typeof(T).FullName ?? typeof(T).Name;

    IObjectPool? FindObjectPool(string key)
    {
        lock (m_lock) return objectPoolDic.GetValueOrDefault(key);
    }

    IPool? Find(string poolName)
    {
        // When both maps hold the name, the game-object pool wins and the object pool is left
        // alone.
        lock (m_lock) return gameObjectPoolDic.GetValueOrDefault(poolName) ?? (IPool?)objectPoolDic.GetValueOrDefault(poolName);
    }

    /// <summary>Unregisters the pool of that name (a game-object pool first) and gives it for clearing.</summary>
    IPool? Take(string poolName, bool objectPoolsOnly)
    {
        lock (m_lock)
        {
            // With objectPoolsOnly the first map is not touched, so removing by class cannot take
            // a game-object pool that happens to bear the class name.
            if (!objectPoolsOnly && gameObjectPoolDic.Remove(poolName, out var gameObjects)) return gameObjects;
            return objectPoolDic.Remove(poolName, out var objects) ? objects : null;
        }
    }
}
