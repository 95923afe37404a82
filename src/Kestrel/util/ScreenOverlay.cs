/*
 * Keeps an overlay registered with the engine host as a renderable only while it is both visible
 * and enabled.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>An overlay drawn over the frame while it is shown and its object is active.</summary>
public abstract class ScreenOverlay : ScriptBehaviour, IRenderable
{
    bool m_visible;

    public bool Visible
    {
        get => m_visible;
        set
        {
            if (m_visible == value) return;
            m_visible = value;
            var host = EngineHost.Require();
            // Showing a disabled overlay registers nothing yet; OnEnable does that later.
            if (value && IsActiveAndEnabled) host.AddRenderable(this); else host.RemoveRenderable(this);
            OnShownOrHidden();
        }
    }

    protected virtual void OnShownOrHidden() { }

    protected override void OnEnable()
    {
        if (m_visible) EngineHost.Require().AddRenderable(this);
    }

    /// <summary>
    /// Leaves m_visible as it is, so a shown overlay returns when enabled again.
    /// </summary>
    protected override void OnDisable() => EngineHost.Require().RemoveRenderable(this);

    public abstract void Collect(DrawList frame);
}
