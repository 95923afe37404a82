/*
 * Holds an on/off value that clicks, submit events or code can change, shows it by enabling a
 * graphic, and keeps it in step with a ToggleGroup. Clicks and IsOn lead to Set, which checks the
 * group's rule, stores the value, has the group turn the others off and raises the event. The
 * group changes those others through SetFromGroup, which does not call back into the group.
 */
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>An on/off control. Its graphic (a check mark) shows while it is on; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool m_isOn;
    internal ObjectRef<ToggleGroup> m_group;
    internal ObjectRef<Graphic> m_graphic;
    /// <summary>
    /// The group whose list holds this toggle, null while disabled; m_group is only the group it
    /// should be in.
    /// </summary>
    ToggleGroup? m_registeredIn;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public Graphic? Graphic
    {
        get => m_graphic.Value;
        set
        {
            m_graphic.Value = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => m_group.Value;
        set
        {
            m_group.Value = value;
            JoinGroup();
            if (m_isOn && value != null && value.IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    protected override void ResolveReferences()
    {
        m_group.Resolve(this, "group");
        m_graphic.Resolve(this, "graphic");
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        JoinGroup();
        // A toggle that arrives already on wins: the others in the group go off and raise their
        // events, while its own event is not raised.
        if (m_isOn && m_group.Value is { } g && g.IsActiveAndEnabled) g.NotifyToggleOn(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        m_registeredIn?.Unregister(this);
        m_registeredIn = null;
    }

    void JoinGroup()
    {
        // An inactive toggle counts as having no group, so it leaves any it was in.
        var g = IsActiveAndEnabled ? m_group.Value : null;
        if (ReferenceEquals(g, m_registeredIn)) return;
        m_registeredIn?.Unregister(this);
        m_registeredIn = g;
        g?.Register(this);
    }

    void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        var g = m_registeredIn;
        bool grouped = g != null && g.IsActiveAndEnabled;
        // The last toggle of a group that may not be empty stays on.
        if (!value && grouped && !g!.AllowSwitchOff && !g.AnyOtherOn(this)) return;
        // Stored before the group is told, so listeners of the toggles going off already see this
        // one on. Their events come before this toggle's own.
        m_isOn = value;
        if (value && grouped) g!.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(m_isOn);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (m_isOn == value) return;
        m_isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(m_isOn);
    }

    void ShowGraphic()
    {
        if (m_graphic.Value is { } g) g.Enabled = m_isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !IsOn;
    }

    internal override void OnCopied(GameObject original)
    {
        base.OnCopied(original);
        OnValueChanged = new UIEvent<bool>();
        // If this still named the original's group, JoinGroup could see no difference and never
        // register the copy.
        m_registeredIn = null;
        m_graphic.Rebind(original);
        m_group.Rebind(original);
    }

    internal static bool SetField(Toggle c, string field, JsonElement v)
    {
        switch (field)
        {
            // Stored without an event or group check; OnEnable applies both group and graphic.
            case "isOn": c.m_isOn = v.GetBoolean(); return true;
            case "group": c.m_group.SetPath(UIControls.Path(v)); return true;
            case "graphic": c.m_graphic.SetPath(UIControls.Path(v)); return true;
            default: return Selectable.SetField(c, field, v);
        }
    }
}
