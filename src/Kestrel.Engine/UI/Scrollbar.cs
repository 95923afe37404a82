/*
 * Turns a pointer position on the track into a value, and a value into the handle's anchors. New
 * values go through Set, which snaps them, skips unchanged ones, moves the handle and, if asked,
 * raises OnValueChanged. A press either records where the handle was grabbed or moves the handle
 * to the pointer, and later drags reuse that offset. Loaded fields are written directly, so
 * ResolveReferences has to snap the value and OnEnable has to place the handle.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// A handle sliding along a track: its value (0 to 1) places the handle and its size (0 to 1) is
/// the handle's share of the track. A scroll area drives and follows its scrollbars.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    float m_value, m_size = 0.2f;
    int m_steps;
    SliderDirection m_direction;
    internal ObjectRef<RectTransform> m_handleRect;
    Vector2 m_grabOffset;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float Value { get => Stepped(m_value); set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float Size { get => m_size; set { m_size = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>Values snap to this many even steps; below 2 they are continuous.</summary>
    public int NumberOfSteps { get => m_steps; set { m_steps = value; Set(m_value, true); } }

    public SliderDirection Direction { get => m_direction; set { m_direction = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => m_handleRect.Value; set { m_handleRect.Value = value; UpdateVisuals(); } }

    int Axis => m_direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => m_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Stepped(float v)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f);
        // Five steps give 0, 0.25, 0.5, 0.75 and 1, so 0.3 becomes 0.25. Below two steps the
        // divisor would be zero or negative.
        return m_steps > 1 ? MathF.Round(v * (m_steps - 1)) / (m_steps - 1) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Stepped(input);
        // An unchanged value stops here, which also ends the loop when a listener sets the same
        // value back.
        if (v == m_value) return;
        m_value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void ResolveReferences()
    {
        m_handleRect.Resolve(this, "handleRect");
        m_value = Stepped(m_value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (m_handleRect.Value is not { } handle) return;
        // Value 0.5 with size 0.2 puts the handle from 0.4 to 0.6 of the track; reversed, value 0
        // puts it from 0.8 to 1.
        float start = Value * (1 - m_size);
        if (Reversed) start = 1 - start - m_size;
        var min = handle.AnchorMin;
        var max = handle.AnchorMax;
        if (Axis == 0) { min.X = start; max.X = start + m_size; }
        else { min.Y = start; max.Y = start + m_size; }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.button == PointerButton.Left;

    RectTransform? Track => m_handleRect.Value?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared first, since UpdateDrag subtracts it and the offset of an earlier grab would
        // shift the handle.
        m_grabOffset = Vector2.Zero;
        // Grabbing the handle keeps its offset; pressing the track centres the handle there.
        if (m_handleRect.Value is { } handle && EventSystemGeometry.ScreenToLocal(handle, eventData.position, out var onHandle) && handle.Rect.Contains(onHandle))
            m_grabOffset = onHandle - handle.Rect.Center;
        else UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track == null || !EventSystemGeometry.ScreenToLocal(track, e.position, out var local)) return;
        var r = track.Rect;
        local -= m_grabOffset;
        float length = Axis == 0 ? r.Width : r.Height;
        float along = Axis == 0 ? local.X - r.X : local.Y - r.Y;
        // On a track 200 long with size 0.2 the handle takes 40 and can travel 160, so a centre at
        // 100 gives (100 - 20) / 160 = 0.5. A handle that fills the track has no travel, and
        // returning avoids dividing by zero.
        float free = length * (1 - m_size);
        if (free <= 0) return;
        float t = (along - length * m_size / 2) / free;
        Set(Reversed ? 1 - t : t, true);
    }

    internal override void OnCopied(GameObject original)
    {
        base.OnCopied(original);
        // A fresh event keeps the source's listeners from being called by the copy.
        OnValueChanged = new UIEvent<float>();
        m_handleRect.Rebind(original);
    }

    internal static bool SetField(Scrollbar c, string field, JsonElement v)
    {
        switch (field)
        {
            // Written without Set, so loading raises no event and moves no handle.
            case "value": c.m_value = v.GetSingle(); return true;
            case "size": c.m_size = Math.Clamp(v.GetSingle(), 0f, 1f); return true;
            case "numberOfSteps": c.m_steps = v.GetInt32(); return true;
            case "direction": c.m_direction = UIControls.ParseEnum<SliderDirection>(v); return true;
            case "handleRect": c.m_handleRect.SetPath(UIControls.Path(v)); return true;
            default: return Selectable.SetField(c, field, v);
        }
    }
}
