/*
 * Turns a press or drag along a track into a number, and shows that number by moving anchors.
 * Input runs from OnPointerDown or OnDrag through UpdateDrag and NormalizedValue to Set, which
 * clamps, stores, redraws and raises the change event. UpdateVisuals works the other way, from the
 * stored value to the anchors of fill and handle. SetField stores template values unclamped, so
 * ResolveReferences clamps once the range is known.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along it. The fill
/// rectangle spans from the start to the value, and the handle sits at the value, both by anchors.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float m_min, m_max = 1f, m_value;
    bool m_wholeNumbers;
    SliderDirection m_direction;
    internal ObjectRef<RectTransform> m_fillRect, m_handleRect;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Set returns early when the old value still fits, yet its position has moved, hence the
    /// separate UpdateVisuals. With value 5 in 0 to 10, raising the maximum to 20 keeps 5 but moves
    /// it from 0.5 to 0.25. If clamping does change the value, listeners are told.
    /// </summary>
    public float MinValue { get => m_min; set { m_min = value; Set(m_value, true); UpdateVisuals(); } }
    public float MaxValue { get => m_max; set { m_max = value; Set(m_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => m_wholeNumbers; set { m_wholeNumbers = value; Set(m_value, true); UpdateVisuals(); } }
    public SliderDirection Direction { get => m_direction; set { m_direction = value; UpdateVisuals(); } }

    public RectTransform? FillRect { get => m_fillRect.Value; set { m_fillRect.Value = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => m_handleRect.Value; set { m_handleRect.Value = value; UpdateVisuals(); } }

    public float Value
    {
        get => m_wholeNumbers ? MathF.Round(m_value) : m_value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // A range of almost no width gives 0 instead of a division by zero. A minimum above the
        // maximum still works: from 10 to 0, the value 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(m_max - m_min) < 1e-6f ? 0f : Math.Clamp((Value - m_min) / (m_max - m_min), 0f, 1f);
        set => Value = m_min + (m_max - m_min) * Math.Clamp(value, 0f, 1f);
    }

    int Axis => m_direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => m_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are ordered
        // first.
        float lo = MathF.Min(m_min, m_max), hi = MathF.Max(m_min, m_max);
        // NaN never equals itself, so if stored it would defeat the equality test in Set.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return m_wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Keeps a drag that stays on the same value from raising the event again.
        if (m_value == v) return;
        m_value = v;
        UpdateVisuals();
        // Raised last, so listeners see the new value and the moved anchors.
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void ResolveReferences()
    {
        m_fillRect.Resolve(this, "fillRect");
        m_handleRect.Resolve(this, "handleRect");
        // Clamped without an event; OnEnable does the drawing.
        m_value = Clamp(m_value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// Only the anchors along the slider's axis change. At 0.25 the fill spans 0 to 0.25 and the
    /// handle sits at 0.25; reversed, the fill spans 0.75 to 1 and the handle sits at 0.75.
    /// </summary>
    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (m_fillRect.Value is { } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            SetAxis(ref min, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref max, axis, Reversed ? 1f : n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (m_handleRect.Value is { } handle)
        {
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // A refused press does not reach the base class either, so it neither selects the slider
        // nor sets the pressed flag.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    void UpdateDrag(PointerEventData e)
    {
        // The handle's (or fill's) parent is the track the value runs along.
        var track = m_handleRect.Value?.Parent as RectTransform ?? m_fillRect.Value?.Parent as RectTransform ?? GameObject.RectTransform;
        if (track == null || !EventSystemGeometry.ScreenToLocal(track, e.position, out var local)) return;
        var r = track.Rect;
        // On a track 200 wide with r.X at -100, a local X of 50 gives 150 / 200 = 0.75, or 0.25
        // when reversed. A pointer past either end falls outside 0 to 1 and is clamped by
        // NormalizedValue; a track without size gives 0.
        float t = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    internal override void OnCopied(GameObject original)
    {
        base.OnCopied(original);
        OnValueChanged = new UIEvent<float>();
        m_fillRect.Rebind(original);
        m_handleRect.Rebind(original);
    }

    /// <summary>
    /// The properties would clamp too early: a value of 5 read before a maxValue of 10 would be cut
    /// to the default maximum of 1. Names not known here go on to Selectable.
    /// </summary>
    internal static bool SetField(Slider c, string field, JsonElement v)
    {
        switch (field)
        {
            case "minValue": c.m_min = v.GetSingle(); return true;
            case "maxValue": c.m_max = v.GetSingle(); return true;
            case "value": c.m_value = v.GetSingle(); return true;
            case "wholeNumbers": c.m_wholeNumbers = v.GetBoolean(); return true;
            case "direction": c.m_direction = UIControls.ParseEnum<SliderDirection>(v); return true;
            case "fillRect": c.m_fillRect.SetPath(UIControls.Path(v)); return true;
            case "handleRect": c.m_handleRect.SetPath(UIControls.Path(v)); return true;
            default: return Selectable.SetField(c, field, v);
        }
    }
}
