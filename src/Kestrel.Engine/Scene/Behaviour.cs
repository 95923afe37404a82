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

/// <summary>
/// A behaviour told when it starts and stops taking part: active in the hierarchy and enabled.
/// Cameras and renderers register with the host between the two.
/// </summary>
public abstract class LiveBehaviour : Behaviour
{
    bool m_live;

    /// <summary>Whether it takes part now.</summary>
    public bool IsLive => m_live;

    internal abstract void BecameLive(EngineHost host);

    internal abstract void StoppedLive(EngineHost host);

    internal override void OnActivated()
    {
        if (!Enabled || m_live || IsDestroyed) return;
        m_live = true;
        BecameLive(EngineHost.Require());
    }

    internal override void OnDeactivated()
    {
        if (!m_live) return;
        m_live = false;
        if (EngineHost.Current is { } host) StoppedLive(host);
    }

    internal override void OnDestroyed() => OnDeactivated();

    internal override void OnEnabledChanged()
    {
        if (Enabled && !IsDestroyed && GameObject.ActiveInHierarchy) OnActivated();
        else OnDeactivated();
    }

    internal override void ResetForClone() => m_live = false;
}
