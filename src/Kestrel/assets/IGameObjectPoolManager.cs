/*
 * Creates template pools under a name and looks them up by it; a lookup may give null.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Game-object pools by name.</summary>
public interface IGameObjectPoolManager
{
    IGameObjectPool CreateGameObjectPool(string poolName, GameObject basePrefab, int initSize, int maxSize);
    IGameObjectPool? GetGameObjectPool(string poolName);
}
