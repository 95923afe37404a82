namespace Kestrel.Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool m_enabled = true;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            OnEnabledChanged();
        }
    }

    public bool IsActiveAndEnabled => m_enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal virtual void OnEnabledChanged() { }
}
