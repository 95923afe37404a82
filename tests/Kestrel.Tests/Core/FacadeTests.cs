/*
 * Checks the facade's table of managers and commands, using the host that HostWithPackage builds
 * for each test. The base constructor resets the facade and builds that host first, then this
 * class puts a bare "GameManager" object in the scene to carry the manager components. The
 * start-up chain is not run, so a test registers for itself the managers and commands it needs.
 * Probe stands for a longer-lived user of the facade and shows what its inherited accessors return
 * as managers come and go.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Core;

[Collection("engine")]
public sealed class FacadeTests : HostWithPackage
{
    readonly GameObject m_root;

    public FacadeTests()
    {
        // The facade reaches this object by its name: managers land on it as components, and the
        // error for a missing root quotes the same name.
        m_root = new GameObject("GameManager");
    }

    /// <summary>
    /// Makes the accessors inherited from Base readable by the tests. A test keeps one Probe
    /// through an add or a replacement, because what an accessor remembers between reads is the
    /// point.
    /// </summary>
    sealed class Probe : Base
    {
        public LuaManager? Lua => LuaManager;
        public ConfigManager? Config => ConfigManager;
    }

    [Fact]
    public void Adding_a_manager_twice_returns_the_first_and_attaches_one_component()
    {
        var f = AppFacade.Instance;
        var first = f.AddManager<LuaManager>(ManagerName.Lua);
        var second = f.AddManager<LuaManager>(ManagerName.Lua);
        Assert.Same(first, second);
        Assert.Single(m_root.GetComponents<LuaManager>());
        Assert.Same(m_root, first.GameObject);
    }

    [Fact]
    public void A_component_already_on_the_root_is_taken_as_the_manager()
    {
        var existing = m_root.AddComponent<SoundManager>();
        Assert.Same(existing, AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound));
    }

    [Fact]
    public void Registering_an_object_under_a_taken_name_keeps_the_old_entry()
    {
        var f = AppFacade.Instance;
        var config = f.AddManager<ConfigManager>(ManagerName.Config);
        // This overload takes a ready-made object instead of creating a component. The name is
        // taken, so the new object must be dropped.
        f.AddManager(ManagerName.Config, new object());
        Assert.Same(config, f.GetManager<ConfigManager>(ManagerName.Config));
    }

    [Fact]
    public void Accessors_ask_again_until_the_manager_exists()
    {
        var probe = new Probe();
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        // Reading before the add matters: if the accessor remembered this null, the last read
        // would still return it.
        Assert.Null(probe.Lua);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Assert.Same(lua, probe.Lua);
    }

    [Fact]
    public void A_replaced_manager_is_found_again_by_existing_accessors()
    {
        var f = AppFacade.Instance;
        var probe = new Probe();
        var old = f.AddManager<LuaManager>(ManagerName.Lua);
        // Lets the accessor see the old manager once, so the final check proves that a destroyed
        // one is not handed out again.
        Assert.Same(old, probe.Lua);

        f.RemoveManagerImmediate(ManagerName.Lua);
        Assert.True(old.IsDestroyed);
        var fresh = f.AddManager<LuaManager>(ManagerName.Lua);
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, probe.Lua);
    }

    [Fact]
    public void RemoveManager_destroys_at_the_end_of_the_frame()
    {
        var f = AppFacade.Instance;
        var ui = f.AddManager<UIManager>(ManagerName.UI);
        f.RemoveManager(ManagerName.UI);
        // A name that was never registered must pass without an exception.
        f.RemoveManager("NeverRegistered");
        Assert.Null(f.GetManager<UIManager>(ManagerName.UI));
        // The entry is gone at once, while the component lives on until the frame has been
        // stepped.
        Assert.False(ui.IsDestroyed);
        Frames(1);
        Assert.True(ui.IsDestroyed);
    }

    [Fact]
    public void A_manager_of_the_wrong_class_is_an_error_naming_it()
    {
        var f = AppFacade.Instance;
        f.AddManager<ConfigManager>(ManagerName.Config);
        var get = Assert.Throws<InvalidCastException>(() => f.GetManager<SoundManager>(ManagerName.Config));
        Assert.Contains(ManagerName.Config, get.Message, StringComparison.Ordinal);
        var add = Assert.Throws<InvalidCastException>(() => f.AddManager<SoundManager>(ManagerName.Config));
        Assert.Contains(ManagerName.Config, add.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_root_object_adding_a_manager_fails_naming_it()
    {
        EngineObject.DestroyImmediate(m_root);
        Assert.Null(AppFacade.Instance.AppGameManager);
        var e = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua));
        Assert.Contains(ManagerName.Lua, e.Message, StringComparison.Ordinal);
        Assert.Contains("GameManager", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Multi_registration_maps_every_name_and_removal_ignores_unknown_names()
    {
        var f = AppFacade.Instance;
        f.RegisterMultiCommand(() => new InitExtractCommand(), "M1", "M2");
        Assert.True(f.HasCommand("M1") && f.HasCommand("M2"));
        // The unknown name stands between the two real ones, so stopping at it would leave M2
        // registered.
        f.RemoveMultiCommand("M1", "Unknown", "M2");
        Assert.False(f.HasCommand("M1") || f.HasCommand("M2"));
    }
}
