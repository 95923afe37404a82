/*
 * Keeps pointer and selection flags for a control, derives one visual state from them and writes
 * the matching tint onto a target graphic. Each pointer or selection handler updates its flag and
 * calls ApplyState, which reads CurrentState and multiplies the chosen tint into the graphic's
 * remembered base colour. RestoreTint undoes this when the target changes, the control is disabled
 * or it is cloned. Awake resolves references, and ApplyState does nothing until the component has
 * awoken and is active and enabled.
 */
using System.Text.Json;

namespace Kestrel.Engine;

public enum SelectionTransition { None, ColorTint }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints for each state, multiplied with the target graphic's own colour.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// A control that can be pressed and selected. It takes the selection on a press, follows the
/// pointer for its state, and obeys its own interactable flag and the canvas groups above it.
/// </summary>
public class Selectable : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool m_interactable = true;
    internal ObjectRef<Graphic> m_targetGraphic;
    /// <summary>
    /// The graphic that now carries this control's tint, or null. It can differ from the target
    /// until ApplyState or RestoreTint catches up.
    /// </summary>
    Graphic? m_tinted;
    /// <summary>
    /// The colour before tinting, and the exact product last written. A graphic whose colour no
    /// longer equals m_applied was changed by someone else.
    /// </summary>
    Color m_baseColor, m_applied;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            // A control that can no longer be used gives up the selection, but a selection held by
            // another object is left alone.
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
            ApplyState();
        }
    }

    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => m_targetGraphic.Value;
        set
        {
            // Must come before the change: with a null target ApplyState returns early, and the
            // old graphic would stay tinted.
            RestoreTint();
            m_targetGraphic.Value = value;
            ApplyState();
        }
    }

    public bool IsInteractable() => m_interactable && CanvasGroup.Effective(GameObject).Interactable;

    /// <summary>
    /// The order of the tests is the priority. A selected control held down under the pointer is
    /// Pressed; once released it is Selected, not Highlighted, although the pointer is still
    /// inside.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake()
    {
        ResolveReferences();
        m_targetGraphic.Resolve(this, "targetGraphic");
        // Also the fallback when a template path was given but led to no graphic.
        if (m_targetGraphic.Value == null) m_targetGraphic.Value = GetComponent<Graphic>();
    }

    /// <summary>Finds the targets of path references set by a template or left by a copy.</summary>
    protected virtual void ResolveReferences() { }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // Cleared by hand so that a control enabled again does not start with a stale press or
        // hover. RestoreTint is called directly because ApplyState returns early on a disabled
        // control.
        IsPointerInside = IsPointerDown = HasSelection = false;
        RestoreTint();
    }

    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A request made while a selection change is under way is dropped, not queued.
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        // Set even when the control is not interactable; CurrentState tests that first, so it
        // still shows as Disabled.
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // No interactable check here, so a control switched off during a press still has its flag
        // cleared on release.
        if (eventData.button != PointerButton.Left) return;
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (!Awoken || !IsActiveAndEnabled) return;
        var g = m_targetGraphic.Value;
        if (Transition != SelectionTransition.ColorTint || g == null) return;
        if (!ReferenceEquals(g, m_tinted))
        {
            // The previous graphic gets its colour back before the base colour is overwritten with
            // the new graphic's.
            RestoreTint();
            m_tinted = g;
            m_baseColor = g.Color;
        }
        // A colour set from outside since the last tint becomes the new base.
        else if (g.Color != m_applied) m_baseColor = g.Color;
        var tint = CurrentState switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Selected => Colors.Selected,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
        // Computed from the base, so repeated calls do not darken the graphic: a base red of 0.5
        // under the default pressed tint gives 0.5 * 0.78 = 0.39 each time.
        m_applied = new Color(m_baseColor.R * tint.R, m_baseColor.G * tint.G, m_baseColor.B * tint.B, m_baseColor.A * tint.A);
        g.Color = m_applied;
    }

    void RestoreTint()
    {
        // Restores only a colour this control wrote itself; one set from outside since then is
        // kept.
        if (m_tinted is { } t && !t.IsDestroyed && t.Color == m_applied) t.Color = m_baseColor;
        m_tinted = null;
    }

    internal override Component CloneFor(GameObject target)
    {
        var original = GameObject;
        // The tint is off while the base class copies, and ApplyState puts it back on the original
        // afterwards.
        RestoreTint();
        var copy = (Selectable)base.CloneFor(target);
        copy.IsPointerInside = copy.IsPointerDown = copy.HasSelection = false;
        copy.m_tinted = null;
        copy.OnCopied(original);
        ApplyState();
        return copy;
    }

    /// <summary>Gives a copy fresh listener lists and re-points references into the original's subtree at the copy's.</summary>
    internal virtual void OnCopied(GameObject original) => m_targetGraphic.Rebind(original);

    /// <summary>
    /// Writes the backing fields, so no tint or selection change happens while a template loads; a
    /// target path waits for Awake. False means the field name is unknown.
    /// </summary>
    internal static bool SetField(Selectable c, string field, JsonElement v)
    {
        switch (field)
        {
            case "interactable": c.m_interactable = v.GetBoolean(); return true;
            case "targetGraphic": c.m_targetGraphic.SetPath(UIControls.Path(v)); return true;
            case "transition": c.Transition = UIControls.ParseEnum<SelectionTransition>(v); return true;
            default: return false;
        }
    }
}
