/*
 * Scrolls by changing the content's anchored position, with the view and the content's edges both
 * measured in the view's own space. Drag, wheel, scrollbar and normalized-position calls move the
 * content at once; LateUpdate then applies spring or inertia, refreshes the scrollbars and raises
 * OnValueChanged when something differs from its last pass. UpdateBounds fills m_view and
 * m_bounds, which the offset and normalized maths read, so it must succeed before them and run
 * again after a move. Awake resolves the references before Listen subscribes to the scrollbars,
 * whose values come back through SetNormalized.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and scrolling. Elastic content may be
/// pulled past its edges and springs back; with inertia it keeps moving after a release and slows
/// down. Its drag handlers are public so a child that takes drags itself can pass them on.
/// </summary>
public class ScrollRect : ScriptBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    internal ObjectRef<RectTransform> m_content, m_viewport;
    internal ObjectRef<Scrollbar> m_hBar, m_vBar;
    /// <summary>
    /// Kept so that the same delegate can be removed from a scrollbar later. Each captures this
    /// component, so a copy needs its own.
    /// </summary>
    Action<float>? m_hListener, m_vListener;
    /// <summary>
    /// The start points are taken in OnBeginDrag, the pointer's in view space and the content's as
    /// an anchored position; m_prevPosition is the anchored position at the end of the last
    /// LateUpdate.
    /// </summary>
    Vector2 m_velocity, m_pointerStart, m_contentStart, m_prevPosition;
    bool m_dragging;
    (Vector2 Min, Vector2 Max) m_view, m_bounds, m_prevView, m_prevBounds;
    /// <summary>
    /// m_hasPrev is false until LateUpdate has recorded a first state, and that pass raises no
    /// OnValueChanged. m_barsDirty asks for one scrollbar refresh even if nothing moved.
    /// </summary>
    bool m_hasPrev, m_barsDirty;
    [ThreadStatic] static Vector3[]? t_corners;

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to pull the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;

    public Vector2 Velocity { get => m_velocity; set => m_velocity = value; }

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform? Content { get => m_content.Value; set => m_content.Value = value; }

    /// <summary>The visible area; the scroll rectangle itself unless set.</summary>
    public RectTransform? Viewport { get => m_viewport.Value; set => m_viewport.Value = value; }

    RectTransform? ViewRect => m_viewport.Value ?? GameObject.RectTransform;

    /// <summary>Shows and sets the horizontal position; the scroll area keeps its size and value up to date.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => m_hBar.Value;
        set
        {
            // The old bar must lose the listener before the reference changes, or it would go on
            // moving this content.
            m_hBar.Value?.OnValueChanged.RemoveListener(m_hListener);
            m_hBar.Value = value;
            Listen();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => m_vBar.Value;
        set
        {
            m_vBar.Value?.OnValueChanged.RemoveListener(m_vListener);
            m_vBar.Value = value;
            Listen();
        }
    }

    /// <summary>
    /// Runs from Awake and from both scrollbar setters, so it removes each listener before adding
    /// it; otherwise a bar already subscribed would call back twice.
    /// </summary>
    void Listen()
    {
        m_barsDirty = true;
        m_hListener ??= v => { if (IsActiveAndEnabled) SetNormalized(0, v); };
        m_vListener ??= v => { if (IsActiveAndEnabled) SetNormalized(1, v); };
        if (m_hBar.Value is { } h) { h.OnValueChanged.RemoveListener(m_hListener); h.OnValueChanged.AddListener(m_hListener); }
        if (m_vBar.Value is { } v) { v.OnValueChanged.RemoveListener(m_vListener); v.OnValueChanged.AddListener(m_vListener); }
    }

    void UpdateScrollbars()
    {
        if (m_hBar.Value is { } h)
        {
            float content = m_bounds.Max.X - m_bounds.Min.X;
            // A view 100 wide over content 400 wide gives a handle of 0.25. Content of no width
            // gives 1, which also avoids dividing by zero.
            h.Size = content > 0 ? Math.Clamp((m_view.Max.X - m_view.Min.X) / content, 0f, 1f) : 1f;
            // Were the bar to notify, its value, clamped to 0..1 and perhaps snapped to steps,
            // would come back through SetNormalized and cancel an elastic pull or shift the
            // content to a step.
            h.SetValueWithoutNotify(GetNormalized(0));
        }
        if (m_vBar.Value is { } v)
        {
            float content = m_bounds.Max.Y - m_bounds.Min.Y;
            v.Size = content > 0 ? Math.Clamp((m_view.Max.Y - m_view.Min.Y) / content, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    protected internal override void Awake()
    {
        m_content.Resolve(this, "content");
        m_viewport.Resolve(this, "viewport");
        m_hBar.Resolve(this, "horizontalScrollbar");
        m_vBar.Resolve(this, "verticalScrollbar");
        Listen();
    }

    protected internal override void OnDisable()
    {
        m_dragging = false;
        m_velocity = Vector2.Zero;
    }

    public void StopMovement() => m_velocity = Vector2.Zero;

    /// <summary>
    /// Takes the box around the content's four corners in view space, so scaled or rotated content
    /// is measured too. With no view or content it returns false and leaves the old bounds in
    /// place, so callers must stop there.
    /// </summary>
    bool UpdateBounds()
    {
        var view = ViewRect;
        var content = m_content.Value;
        if (view == null || content == null) return false;
        var r = view.Rect;
        m_view = (r.Min, r.Max);

        var c = t_corners ??= new Vector3[4];
        content.GetWorldCorners(c);
        Matrix4x4.Invert(view.LocalToWorldMatrix, out var toView);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view is treated as view-sized, grown around its pivot.
        var excess = (m_view.Max - m_view.Min) - (max - min);
        var pivot = content.Pivot;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        // With a view 100 high, content 60 high and a pivot Y of 1, the excess of 40 all goes
        // below the content: its top edge stays put, and resting at the top doesn't count as out
        // of bounds.
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        m_bounds = (min, max);
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        // m_bounds holds where the content is now, so delta must be measured from its current
        // anchored position. A disabled axis keeps an offset of 0.
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = m_bounds.Min;
        var max = m_bounds.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            // For a view from 0 to 100, content from 20 to 220 leaves a gap on the left and gives
            // -20; content from -150 to 50 leaves one on the right and gives 50.
            if (min.X > m_view.Min.X) offset.X = m_view.Min.X - min.X;
            else if (max.X < m_view.Max.X) offset.X = m_view.Max.X - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < m_view.Max.Y) offset.Y = m_view.Max.Y - max.Y;
            else if (min.Y > m_view.Min.Y) offset.Y = m_view.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into a shorter pull that grows ever more slowly and stays below the
    /// view's size: in a view of 100, an overshoot of 100 gives about 35 and one of 200 about 52.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    bool Usable(PointerEventData e) => e != null && e.button == PointerButton.Left && IsActiveAndEnabled && m_content.Value != null;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) m_velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!Usable(eventData) || !UpdateBounds()) return;
        // m_dragging is set only once both start points are valid, so OnDrag ignores a drag that
        // failed to begin.
        if (!EventSystemGeometry.ScreenToLocal(ViewRect!, eventData.position, out m_pointerStart)) return;
        m_contentStart = m_content.Value!.AnchoredPosition;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || !Usable(eventData) || !UpdateBounds()) return;
        if (!EventSystemGeometry.ScreenToLocal(ViewRect!, eventData.position, out var local)) return;
        var content = m_content.Value!;
        // Worked out from the start of the drag, not from the last event, so edge corrections
        // don't add up and the content meets the pointer again when it returns.
        var position = m_contentStart + (local - m_pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var viewSize = m_view.Max - m_view.Min;
            // The offset has put the content exactly at the edge; subtracting its damped form
            // moves it back out the way it was dragged. Being 100 too far right in a view 100 wide
            // leaves it about 35 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // Leaves the velocity alone: what LateUpdate measured during the drag is what inertia
        // starts from.
        if (eventData.button == PointerButton.Left) m_dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || m_content.Value == null || !UpdateBounds()) return;
        // Wheel up shows what is above, which moves the content down.
        var delta = new Vector2(eventData.scrollDelta.X, -eventData.scrollDelta.Y);
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var content = m_content.Value!;
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may pass the edge here, since LateUpdate pulls it back.
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    void SetContentPosition(Vector2 position)
    {
        var content = m_content.Value!;
        var p = content.AnchoredPosition;
        if (Horizontal) p.X = position.X;
        if (Vertical) p.Y = position.Y;
        if (p != content.AnchoredPosition)
        {
            content.AnchoredPosition = p;
            UpdateBounds();
        }
    }

    protected internal override void LateUpdate()
    {
        var content = m_content.Value;
        if (content == null || !UpdateBounds()) return;
        float dt = EngineHost.Require().Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag OnDrag owns the position. dt must be above 0 because SmoothDamp can divide
        // by it.
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float vel = axis == 0 ? m_velocity.X : m_velocity.Y;
                // Each axis settles alone. The spring takes over while that axis is past an edge,
                // even with inertia off, and starts from the velocity the content already has.
                // Speeds below 1 are cut to 0.
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to 135 in one second however many frames that
                    // takes.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; m_velocity.X = vel; }
                else { position.Y = pos; m_velocity.Y = vel; }
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                UpdateBounds();
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (m_dragging && Inertia && dt > 0)
        {
            // Samples the drag's speed for use after the release. The blend evens out jumps: at 60
            // frames per second each frame goes a sixth of the way to the new speed, and from 0.1
            // seconds upward the new speed is taken whole.
            var now = (content.AnchoredPosition - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, now, MathF.Min(1f, dt * 10));
        }

        if (m_barsDirty)
        {
            m_barsDirty = false;
            UpdateScrollbars();
        }
        if (!m_hasPrev || m_view != m_prevView || m_bounds != m_prevBounds || content.AnchoredPosition != m_prevPosition)
        {
            UpdateScrollbars();
            if (m_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            m_hasPrev = true;
        }
        m_prevView = m_view;
        m_prevBounds = m_bounds;
        m_prevPosition = content.AnchoredPosition;
    }

    // A critically damped spring toward the target, reaching it in about smoothTime seconds.
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // The polynomial approximates e^x. With smoothTime 0.1, dt 1/60 and no velocity, omega is
        // 20, x is 0.33 and exp is 0.72, so a distance of 20 shrinks to about 19.1 in the first
        // step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the target from either side; stopping there with zero velocity
        // keeps the spring from swinging across.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>
    /// The share of the hidden length that lies before the view: content 300 long in a view of 100
    /// hides 200, and with 50 of that to the left or below the result is 0.25. Overpulled content
    /// gives values outside 0..1.
    /// </summary>
    float GetNormalized(int axis)
    {
        if (!UpdateBounds()) return 0;
        float viewMin = Pick(m_view.Min, axis), boundsMin = Pick(m_bounds.Min, axis);
        float hidden = Pick(m_bounds.Max - m_bounds.Min, axis) - Pick(m_view.Max - m_view.Min, axis);
        if (hidden <= 0.0001f) return viewMin > boundsMin + 0.0001f ? 1 : 0;
        return (viewMin - boundsMin) / hidden;
    }

    /// <summary>
    /// The inverse of GetNormalized, applied without regard to Horizontal, Vertical or the
    /// velocity. The value isn't clamped: 1.5 moves past the far edge, which LateUpdate corrects on
    /// enabled axes in the Elastic and Clamped modes.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (!UpdateBounds() || float.IsNaN(value)) return;
        float viewMin = Pick(m_view.Min, axis), boundsMin = Pick(m_bounds.Min, axis);
        float hidden = Pick(m_bounds.Max - m_bounds.Min, axis) - Pick(m_view.Max - m_view.Min, axis);
        float wanted = viewMin - value * hidden;
        float move = wanted - boundsMin;
        if (MathF.Abs(move) < 0.001f) return;
        var content = m_content.Value!;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        content.AnchoredPosition = p;
        UpdateBounds();
    }

    static float Pick(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal override Component CloneFor(GameObject target)
    {
        var original = GameObject;
        var copy = (ScrollRect)base.CloneFor(target);
        copy.OnValueChanged = new UIEvent<Vector2>();
        copy.m_content.Rebind(original);
        copy.m_viewport.Rebind(original);
        copy.m_hBar.Rebind(original);
        copy.m_vBar.Rebind(original);
        // Listen creates only listeners that are null; ones carried over from the source would
        // move the source's content.
        copy.m_hListener = copy.m_vListener = null;
        copy.m_dragging = copy.m_hasPrev = false;
        copy.m_velocity = Vector2.Zero;
        return copy;
    }

    internal static bool SetField(ScrollRect c, string field, JsonElement v)
    {
        switch (field)
        {
            // Stores a path only. Awake resolves it and then subscribes to the bars, so the paths
            // have to be set before Awake.
            case "content": c.m_content.SetPath(UIControls.Path(v)); return true;
            case "viewport": c.m_viewport.SetPath(UIControls.Path(v)); return true;
            case "horizontalScrollbar": c.m_hBar.SetPath(UIControls.Path(v)); return true;
            case "verticalScrollbar": c.m_vBar.SetPath(UIControls.Path(v)); return true;
            case "horizontal": c.Horizontal = v.GetBoolean(); return true;
            case "vertical": c.Vertical = v.GetBoolean(); return true;
            case "movementType": c.MovementType = UIControls.ParseEnum<ScrollMovementType>(v); return true;
            case "elasticity": c.Elasticity = v.GetSingle(); return true;
            case "inertia": c.Inertia = v.GetBoolean(); return true;
            case "decelerationRate": c.DecelerationRate = v.GetSingle(); return true;
            case "scrollSensitivity": c.ScrollSensitivity = v.GetSingle(); return true;
            default: return false;
        }
    }
}
