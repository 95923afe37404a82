/*
 * Tests Util's scene helpers for finding objects by path, fetching and replacing components, and
 * clearing children. Each test starts from a small tree, Root with Panel and Sibling, and Button
 * with a Marker under Panel. Marker writes its object's name to a static list when destroyed,
 * which lets a test check the order of destruction once the host has stepped a frame.
 */
using Kestrel.Engine;

namespace Kestrel.Tests.Boot;

public class Marker : ScriptBehaviour
{
    public static readonly List<string> Destroyed = new();
    protected override void OnDestroy() => Destroyed.Add(Name);
}

public class OtherMarker : ScriptBehaviour { }

[Collection("engine")]
public class UtilSceneTests : BootHost
{
    readonly GameObject m_root;
    readonly GameObject m_panel;
    readonly GameObject m_button;
    readonly GameObject m_sibling;

    public UtilSceneTests()
    {
        // The list is static and would otherwise still hold names from earlier tests.
        Marker.Destroyed.Clear();
        m_root = new GameObject("Root");
        m_panel = Make("Panel", m_root);
        m_button = Make("Button", m_panel);
        m_sibling = Make("Sibling", m_root);
        m_button.AddComponent<Marker>();
    }

    static GameObject Make(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void ChildFollowsSlashPaths()
    {
        Assert.Same(m_button, Util.Child(m_root, "Panel/Button"));
        Assert.Same(m_button, Util.Child(m_root.Transform, "Panel/Button"));
        Assert.Same(m_panel, Util.Child(m_root, "Panel"));
        // A path is followed step by step from the start object: Button lies under Panel, so its
        // bare name is not found from Root.
        Assert.Null(Util.Child(m_root, "Button"));
        Assert.Null(Util.Child(m_root, "Panel/Missing"));
        // The cast selects the GameObject overload, as a bare null would also fit the Transform
        // one.
        Assert.Null(Util.Child((GameObject)null!, "Panel"));
    }

    [Fact]
    public void ChildFindsInactiveDescendants()
    {
        m_panel.SetActive(false);
        Assert.Same(m_button, Util.Child(m_root, "Panel/Button"));
    }

    [Fact]
    public void PeerStartsAtTheParent()
    {
        Assert.Same(m_sibling, Util.Peer(m_panel, "Sibling"));
        // The search begins at Sibling's parent, Root, and goes down from there; a root object has
        // no parent, so the next lookup gives null.
        Assert.Same(m_button, Util.Peer(m_sibling.Transform, "Panel/Button"));
        Assert.Null(Util.Peer(m_root, "Panel"));
    }

    [Fact]
    public void GetGivesTheDescendantsComponent()
    {
        Assert.Same(m_button.GetComponent<Marker>(), Util.Get<Marker>(m_root, "Panel/Button"));
        Assert.Same(m_button.GetComponent<Marker>(), Util.Get<Marker>(m_root.Transform, "Panel/Button"));
        Assert.Null(Util.Get<OtherMarker>(m_root, "Panel/Button"));
        Assert.Null(Util.Get<Marker>(m_root, "Panel/Nothing"));
    }

    [Fact]
    public void AddReplacesEveryComponentOfTheType()
    {
        var first = m_button.GetComponent<Marker>()!;
        // A second Marker shows that Add removes all components of the type, not just the first
        // found.
        var second = m_button.AddComponent<Marker>();
        var other = m_button.AddComponent<OtherMarker>();

        var fresh = Util.Add<Marker>(m_button);

        Assert.NotNull(fresh);
        // No frame is stepped before this check, so the old components must be destroyed by the
        // time Add returns.
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        Assert.Same(fresh, Assert.Single(m_button.GetComponents<Marker>()));
        Assert.Same(fresh, m_button.GetComponent<Marker>());
        Assert.False(other.IsDestroyed);

        var otherFresh = Util.Add<OtherMarker>(m_button.Transform);
        Assert.True(other.IsDestroyed);
        Assert.Same(otherFresh, m_button.GetComponent<OtherMarker>());
        Assert.Same(fresh, m_button.GetComponent<Marker>());
    }

    [Fact]
    public void ClearChildDestroysDirectChildrenLastFirstAtTheEndOfTheFrame()
    {
        var list = new GameObject("List");
        foreach (string name in new[] { "a", "b", "c" })
            Make(name, list).AddComponent<Marker>();
        // Child 0 is "a", so the grandchild must go with its parent. It has no Marker and
        // therefore adds no name to the list.
        var grandchild = Make("deep", list.Transform.GetChild(0).GameObject);

        Util.ClearChild(list);
        // Destruction is completed by the frame, so the counts and order are checked only after
        // this step.
        Host.Step();

        Assert.Equal(0, list.Transform.ChildCount);
        Assert.Equal(new[] { "c", "b", "a" }, Marker.Destroyed);
        Assert.True(grandchild.IsDestroyed);
        Assert.False(list.IsDestroyed);
    }

    [Fact]
    public void ClearChildOfATransformAndOfNothing()
    {
        Util.ClearChild(m_root.Transform);
        // A null object is accepted without an exception.
        Util.ClearChild((GameObject)null!);
        Host.Step();

        Assert.Equal(0, m_root.Transform.ChildCount);
        Assert.True(m_button.IsDestroyed);
    }
}
