/*
 * Joins both kinds of pool behind one entry point, where a pool is addressed by name or by class
 * T. GetObject of T keeps T's public constructors through trimming; clearing and removing ask
 * nothing of them.
 */
using System.Diagnostics.CodeAnalysis;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The registry of pools.</summary>
public interface IPoolManager
{
    IObjectPoolManager ObjectPool { get; }
    IGameObjectPoolManager GameObjectPool { get; }
    GameObject? GetGameObject(string poolName);
    T? GetObject<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T>() where T : class;
    object? GetObject(string poolName);
    void ClearAll();
    void ClearAll(string poolName);
    void ClearAll<T>() where T : class;
    void RemovePool(string poolName);
    void RemovePool<T>() where T : class;
}
