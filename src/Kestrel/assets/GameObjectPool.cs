/*
 * Supplies the pool with its scene-object side: how a copy is made, how it is reset on return and
 * how it is destroyed, while the bookkeeping stays in the base class. The template and the
 * placement node are shared state that the hooks read. Get and Remove are typed fronts for the
 * base's untyped calls.
 */
using System.Numerics;
using Kestrel.Engine;

using Kestrel.Lua;

namespace Kestrel;

/// <summary>A pool of copies of one template; idle copies wait switched off under the placement node.</summary>
[LuaBind]
public class GameObjectPool : AbstractPoolBase, IGameObjectPool
{
    protected Transform? goParent;
    protected GameObject? prefab;

    public GameObjectPool(GameObject template, Transform? parent, int initSize, int maxSize) : base(initSize, maxSize)
    {
        // Both fields are set before InitPool because CreateObj reads them; with no template it
        // would only return null.
        goParent = parent;
        prefab = template;
        InitPool();
    }

    protected override object? CreateObj()
    {
        // A template that is no longer alive yields null instead of a copy.
        if (!EngineObject.IsAlive(prefab)) return null;
        var copy = EngineObject.Instantiate(prefab!, goParent, false);
        copy.Transform.Position = Vector3.Zero;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.SetActive(false);
        // Written last, so the local position overrides the world position set above, while the
        // rotation stays the world identity.
        copy.Transform.LocalPosition = Vector3.Zero;
        return copy;
    }

    protected override void onRemoveCompleted(object obj)
    {
        var go = (GameObject)obj;
        go.SetActive(false);
        // Reparenting is skipped when the copy never left the node; the local values are reset
        // afterwards because they are relative to the parent.
        if (go.Transform.Parent != goParent) go.Transform.SetParent(goParent, true);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void DestoryObj(object obj)
    {
        base.DestoryObj(obj);
        EngineObject.Destroy(obj as GameObject);
    }

    public GameObject Get() => (GameObject)GetObj();

    public void Remove(GameObject obj) => base.Remove(obj);
}
