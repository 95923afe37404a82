using Kestrel.Engine;

namespace Kestrel;

/// <summary>A named pool of scene objects copied from one template.</summary>
public interface IGameObjectPool : IPool
{
    GameObject Get();

    void Remove(GameObject obj);
}
