namespace Kestrel.Engine;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? m_gameObject;

    public GameObject GameObject => m_gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public override string Name { get => m_gameObject?.Name ?? ""; set { if (m_gameObject != null) m_gameObject.Name = value; } }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal void Attach(GameObject owner) => m_gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once the component is on its object and the object is active in the hierarchy.</summary>
    internal virtual void OnActivated() { }

    /// <summary>Called when the component stops taking part (object deactivated or component destroyed).</summary>
    internal virtual void OnDeactivated() { }

    internal virtual void OnDestroyed() { }

    /// <summary>A shallow copy for a cloned object; engine bookkeeping starts fresh.</summary>
    internal virtual Component CloneFor(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.InstanceId = NextId();
        copy.IsDestroyed = false;
        copy.PendingDestroy = false;
        copy.m_gameObject = target;
        copy.ResetForClone();
        return copy;
    }

    internal virtual void ResetForClone() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) throw new InvalidOperationException("a transform is destroyed with its object");
        m_gameObject?.RemoveComponent(this);
    }
}
