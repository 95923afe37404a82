/*
 * A node of the scene tree, holding its components in a list and reaching its parent and children
 * through its transform. Whether it counts as active is worked out by walking up the parents to
 * the root's scene, so nothing is cached when an ancestor changes. SetActive, AttachBuilt and
 * DestroyNow send activation changes down the tree through PropagateActivation, which calls the
 * component hooks. Objects built off-scene take components through AddComponentSuspended and wake
 * in AttachBuilt. DestroyNow deactivates first, then unlinks the object, then tears down the
 * subtree.
 */
using System.Globalization;

namespace Kestrel.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform, components and children.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> m_components = new(4);
    bool m_activeSelf = true;
    string? m_name;
    /// <summary>
    /// Read only while m_name is null; the first read of Name formats it and caches the text.
    /// </summary>
    int m_numberName;
    internal Scene? RootScene;

    /// <summary>Creates an empty active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, EngineHost.Require().Scenes.SceneForNewObjects, true) { }

    /// <summary>Creates an empty active object; a UI object carries a <see cref="RectTransform"/>.</summary>
    public GameObject(string name, bool ui) : this(name, EngineHost.Require().Scenes.SceneForNewObjects, true, ui) { }

    /// <summary>
    /// A null scene leaves the object without a root scene, so ActiveInHierarchy stays false until
    /// it is placed. The transform goes in first, and later components are appended after it.
    /// </summary>
    internal GameObject(string name, Scene? scene, bool active, bool ui = false)
    {
        Name = name;
        m_activeSelf = active;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        m_components.Add(Transform);
        RootScene = scene;
        scene?.AddNewRoot(this);
    }

    public Transform Transform { get; }

    public override string Name
    {
        get => m_name ??= m_numberName.ToString(CultureInfo.InvariantCulture);
        set => m_name = value ?? "";
    }

    /// <summary>Names the object with the decimal text of a number, formatted only when the name is read, so
    /// renaming recycled objects every frame allocates nothing.</summary>
    public void SetName(int number)
    {
        m_name = null;
        m_numberName = number;
    }

    /// <summary>The transform as a rectangle, for UI objects; null otherwise.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public string Tag { get; set; } = Untagged;

    public int Layer { get; set; }

    /// <summary>
    /// Instantiate casts this to List&lt;Component&gt; and finds the copied component by its index,
    /// so the backing type and the order both matter.
    /// </summary>
    public IReadOnlyList<Component> Components => m_components;

    public Scene? Scene => Transform.Root.GameObject.RootScene;

    public bool ActiveSelf => m_activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // The comparison is EngineObject's operator, so the walk also ends at a destroyed
            // transform.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.m_activeSelf) return false;
            return !IsDestroyed && Transform.Root.GameObject.RootScene?.IsLoaded == true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || IsDestroyed) return;
        // A root has no parent to ask, so its scene being loaded decides. Under an inactive parent
        // only the flag changes; the hooks wait until PropagateActivation comes down from above.
        bool parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? RootScene?.IsLoaded == true;
        m_activeSelf = value;
        if (parentActive) PropagateActivation(value);
    }

    /// <summary>
    /// Runs hooks on this object before its children. Count is read again on each turn because a
    /// hook may add components; one added while active is activated by AddComponent and met again
    /// here, which LiveBehaviour ignores through m_live.
    /// </summary>
    internal void PropagateActivation(bool active)
    {
        for (int i = 0; i < m_components.Count; i++)
        {
            var c = m_components[i];
            if (active) c.OnActivated(); else c.OnDeactivated();
            // A hook may destroy the object or switch it off, and going on would wake components
            // of an inactive object. The flag is tested only when activating: in a deactivation
            // that began at an ancestor, m_activeSelf is still true here.
            if (IsDestroyed || m_activeSelf != active && active) return;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child switched off itself was already inactive, so its subtree has no change to
            // hear about.
            if (child.m_activeSelf) child.PropagateActivation(active);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (a registry factory); its creation hook runs at once when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // Attached and listed before the hook runs, so the hook can use GameObject and find its
        // siblings.
        component.Attach(this);
        m_components.Add(component);
        if (component is Canvas canvas) EngineHost.Current?.LiveUI.AddMadeCanvas(canvas);
        if (ActiveInHierarchy) component.OnActivated();
        return component;
    }

    /// <summary>
    /// Runs no hook; the component wakes when PropagateActivation later reaches this object.
    /// </summary>
    internal void AddComponentSuspended(Component component)
    {
        component.Attach(this);
        m_components.Add(component);
    }

    /// <summary>Places an object built off-scene and wakes it when it lands somewhere active.</summary>
    internal void AttachBuilt(Transform? parent, Scene? scene, bool worldPositionStays = false)
    {
        // A destroyed parent compares equal to null, so the object then lands at the scene root.
        if (parent != null)
        {
            Transform.SetParent(parent, worldPositionStays);
            return;
        }
        RootScene = scene;
        scene?.AddRoot(this);
        if (ActiveInHierarchy) PropagateActivation(true);
    }

    internal void RemoveComponent(Component component)
    {
        // Leaves the list before its hook, so lookups no longer find it, but is marked destroyed
        // only afterwards, so the hook still sees it as alive.
        if (!m_components.Remove(component)) return;
        component.OnDestroyed();
        component.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface, and null tests on it compare references, so destroyed components
        // are filtered out explicitly.
        for (int i = 0; i < m_components.Count; i++)
            if (m_components[i] is T t && !m_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends without clearing, which lets CollectInChildren gather a whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < m_components.Count; i++)
            if (m_components[i] is T t && !m_components[i].IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: one child's entire subtree is searched before the next child.
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Tests only the object's own flag, so inactive ancestors above the starting object do not
        // matter.
        if (!includeInactive && !m_activeSelf) return;
        GetComponents(into);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not look at active flags.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>An active object by name, or by a slash-separated path ("/a/b" anchors at a root).</summary>
    public static GameObject? Find(string nameOrPath) => EngineHost.Require().Scenes.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => EngineHost.Require().Scenes.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => EngineHost.Require().Scenes.FindAllWithTag(tag);

    /// <summary>Delivers a trigger event to every behaviour on this object.</summary>
    public void SendTrigger(Collider other, bool enter)
    {
        var host = EngineHost.Require();
        // Activity is checked again for each behaviour, so a handler that deactivates the object
        // keeps the event from those after it.
        for (int i = 0; i < m_components.Count; i++)
            if (m_components[i] is ScriptBehaviour b && b.IsActiveAndEnabled)
                host.Guard(b, enter ? x => x.OnTriggerEnter(other) : x => x.OnTriggerExit(other));
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Must come before unlinking, while the parent and scene that make the object active are
        // still in place.
        if (ActiveInHierarchy) PropagateActivation(false);
        Transform.Parent?.ChildList.Remove(Transform);
        RootScene?.RemoveRoot(this);
        RootScene = null;
        Teardown();
    }

    void Teardown()
    {
        // Backwards, so the transform at index 0 is marked destroyed last and the other
        // components' hooks can still use it.
        for (int i = m_components.Count - 1; i >= 0; i--)
        {
            var c = m_components[i];
            c.OnDestroyed();
            c.IsDestroyed = true;
        }
        IsDestroyed = true;
        var children = Transform.ChildList;
        // Children skip DestroyNow: the deactivation above already reached them, and the list is
        // cleared as a whole.
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.Teardown();
        children.Clear();
    }
}
