/*
 * Tests the component that registers pools of plain objects by class and pools of game objects by
 * name. Each test creates a manager on a fresh game object, obtains pools from it, and checks
 * counts, parked copies and log lines. Calls need a living manager, even when made through a
 * reference to one. Destroyed copies leave the root folder only after a host step, so tests that
 * count children after a removal run one first.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Tests.Boot;

namespace Kestrel.Tests.Assets;

public class Reader { }

[Collection("engine")]
public sealed class PoolManagerTests : BootHost
{
    static PoolManager Make() => new GameObject("GameManager").AddComponent<PoolManager>();

    /// <summary>
    /// The scale of 2 and the child are there to be checked: a returned copy must have its scale
    /// set to one, and a copy must include the template's children.
    /// </summary>
    static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.Transform.LocalScale = new Vector3(2, 2, 2);
        new GameObject("child").Transform.SetParent(t.Transform, false);
        return t;
    }

    /// <summary>
    /// The last call goes through a reference to the destroyed manager and raises the same message,
    /// so holding on to the object doesn't keep the registry usable.
    /// </summary>
    [Fact]
    public void Without_a_live_manager_every_registry_call_raises()
    {
        Assert.Equal("PoolManager not found", Assert.Throws<InvalidOperationException>(() => PoolManager.GetInstance()).Message);
        var manager = Make();
        Assert.Same(manager, PoolManager.GetInstance());
        EngineObject.DestroyImmediate(manager.GameObject);
        Assert.Equal("PoolManager not found", Assert.Throws<InvalidOperationException>(() => manager.GetObject<Reader>()).Message);
    }

    [Fact]
    public void The_manager_keeps_its_object_across_scene_loads()
    {
        var manager = Make();
        Assert.Equal(SceneManager.PersistentSceneName, manager.GameObject.Scene!.Name);
        Assert.Same(manager.ObjectPool, manager);
        Assert.Same(manager.GameObjectPool, manager);
    }

    /// <summary>
    /// The request by full class name draws from the same pool, so it is the first of the ten
    /// allowed. The loop starts at 1 and takes nine more, and the eleventh raises. An unknown class
    /// name gives null.
    /// </summary>
    [Fact]
    public void A_class_without_a_pool_gets_one_of_three_idle_objects_at_most_ten()
    {
        var manager = Make();
        var pool = manager.GetObjectPool<Reader>();
        Assert.Equal((0, 3), (pool.ActivatedCount, pool.NotActiveCount));
        Assert.Same(pool, manager.GetObjectPool<Reader>());
        Assert.IsType<Reader>(manager.GetObject(typeof(Reader).FullName!));
        Assert.Null(manager.GetObject("Nobody"));
        for (int i = 1; i < 10; i++) Assert.NotNull(manager.GetObject<Reader>());
        Assert.Throws<InvalidOperationException>(() => manager.GetObject<Reader>());
    }

    /// <summary>
    /// The second call's arguments are ignored: the pool keeps 2 idle objects instead of 5, and its
    /// copies come from template a. Each repeat writes one warning.
    /// </summary>
    [Fact]
    public void Creating_a_pool_twice_warns_and_gives_the_first()
    {
        var manager = Make();
        var first = manager.CreateObjectPool<Reader>(2, 100);
        Assert.Same(first, manager.CreateObjectPool<Reader>(5, 5));
        Assert.Equal(2, first.NotActiveCount);

        GameObject a = Template("a"), b = Template("b");
        var pool = manager.CreateGameObjectPool("cells", a, 1, 4);
        Assert.Same(pool, manager.CreateGameObjectPool("cells", b, 1, 4));
        Assert.Equal("a", pool.Get().Name);
        Assert.Equal(new[]
        {
            "[PoolManager.CreateObjectPool] <Kestrel.Tests.Assets.Reader> Pool Created Fail (Repeated)",
            "[PoolManager.CreateGameObjectPool] cells Pool Created Fail (Repeated)",
        }, Lines(LogLevel.Warning));
    }

    [Fact]
    public void Game_object_pools_park_switched_off_copies_under_one_root_folder()
    {
        var manager = Make();
        var pool = manager.CreateGameObjectPool("cells", Template("cell"), 2, 4);
        var root = manager.PoolRootObject;
        Assert.Equal("ObjectPool", root.Name);
        Assert.Same(manager.Transform, root.Parent);
        Assert.False(root.GameObject.ActiveSelf);
        Assert.Equal(2, root.ChildCount);
        Assert.All(root.Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.All(root.Children, c => Assert.Equal(1, c.ChildCount));

        var cell = manager.GetGameObject("cells")!;
        // The copy is moved, switched on, shifted and turned, so the return has something to undo
        // in each of the values checked below.
        var stage = new GameObject("stage");
        stage.Transform.LocalPosition = new Vector3(5, 0, 0);
        cell.Transform.SetParent(stage.Transform, false);
        cell.SetActive(true);
        cell.Transform.LocalPosition = new Vector3(1, 2, 3);
        cell.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        pool.Remove(cell);
        Assert.Same(root, cell.Transform.Parent);
        Assert.False(cell.ActiveSelf);
        Assert.Equal(Vector3.Zero, cell.Transform.LocalPosition);
        // Reset to one, not back to the template's scale of 2.
        Assert.Equal(Vector3.One, cell.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, cell.Transform.LocalRotation);
        Assert.Same(cell, pool.Get());
    }

    /// <summary>
    /// The single allowed copy is handed out but still sits under the root, since nobody moved it.
    /// After the refused second request and a host step it must be the only child there.
    /// </summary>
    [Fact]
    public void A_copy_refused_by_a_full_pool_is_not_left_behind()
    {
        var manager = Make();
        var pool = manager.CreateGameObjectPool("one", Template("cell"), 1, 1);
        pool.Get();
        Assert.Equal("Pool Fulled (对象池满了) on GetObj()", Assert.Throws<InvalidOperationException>(() => pool.Get()).Message);
        Host.Step();
        Assert.Equal(1, manager.PoolRootObject.ChildCount);
    }

    /// <summary>
    /// GetGameObject looks its pool up through the same path as GetGameObjectPool, so both calls
    /// log the identical line and return null. A null template raises at creation.
    /// </summary>
    [Fact]
    public void Missing_pools_and_templates_are_reported()
    {
        var manager = Make();
        Assert.Null(manager.GetGameObjectPool("ghost"));
        Assert.Null(manager.GetGameObject("ghost"));
        Assert.Equal(new[]
        {
            "[PoolManager.GetGameObjectPool] <ghost> Pool Not Create",
            "[PoolManager.GetGameObjectPool] <ghost> Pool Not Create",
        }, Lines(LogLevel.Error));
        Assert.Equal("basePrefab 参数不能为 null",
            Assert.ThrowsAny<ArgumentException>(() => manager.CreateGameObjectPool("x", null!, 1, 2)).Message);
    }

    /// <summary>
    /// Clearing empties a pool but leaves it registered, and it also takes the record of an object
    /// still held. Removing unregisters the pool: a game object pool is then unknown, while asking
    /// for a class pool makes a new one with three idle objects.
    /// </summary>
    [Fact]
    public void Clearing_and_removing_pools_by_name_or_class()
    {
        var manager = Make();
        var cells = manager.CreateGameObjectPool("cells", Template("cell"), 2, 4);
        var readers = manager.GetObjectPool<Reader>();
        var held = manager.GetObject<Reader>()!;

        manager.ClearAll("cells");
        Host.Step();
        Assert.Equal((0, 0), (cells.ActivatedCount, cells.NotActiveCount));
        Assert.Equal(0, manager.PoolRootObject.ChildCount);

        manager.ClearAll<Reader>();
        Assert.Equal((0, 0), (readers.ActivatedCount, readers.NotActiveCount));
        Assert.False(held.IsActive());

        manager.RemovePool("cells");
        Assert.Null(manager.GetGameObjectPool("cells"));
        manager.RemovePool<Reader>();
        Assert.NotSame(readers, manager.GetObjectPool<Reader>());
        // The name overload takes a full class name as well as the name of a game object pool.
        manager.RemovePool(typeof(Reader).FullName!);
        Assert.Equal(3, manager.GetObjectPool<Reader>().NotActiveCount);
    }

    /// <summary>
    /// Compares the same instances afterwards: callers may keep their pool references across a full
    /// clear, as it drops objects and not registrations.
    /// </summary>
    [Fact]
    public void ClearAll_empties_every_pool_but_keeps_them_registered()
    {
        var manager = Make();
        var cells = manager.CreateGameObjectPool("cells", Template("cell"), 2, 4);
        var readers = manager.GetObjectPool<Reader>();
        manager.ClearAll();
        Assert.Equal(0, cells.NotActiveCount + readers.NotActiveCount);
        Assert.Same(cells, manager.GetGameObjectPool("cells"));
        Assert.Same(readers, manager.GetObjectPool<Reader>());
    }
}
