/*
 * Drives UI events by polling input. Update first lets the selected object react, then takes the
 * mouse and each touch through the same stages: Cast finds the front hit, HandleEnterExit tracks
 * hovering, and Press, ProcessDrag and Release follow the gesture. A gesture's state lives in one
 * PointerEventData per pointer, kept between frames, and ExecuteEvents finds and calls the
 * handlers. Submit and cancel keys come last, because a press may have changed the selection.
 * Handlers may change the selection through SetSelectedGameObject, which refuses nested calls.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Turns the host's pointer, touch and key input into UI events once a frame: enter and exit,
/// down, up and click, drags past a threshold, scrolls, and the selection. The last one enabled
/// is <see cref="Current"/>, and only that one runs.
/// </summary>
public class EventSystem : ScriptBehaviour
{
    const int MousePointerId = 0;
    const float DoubleClickSeconds = 0.3f;

    /// <summary>
    /// Records stay after a touch ends, so lastPress and clickTime are still there to recognise a
    /// double tap by the same finger id.
    /// </summary>
    readonly Dictionary<int, PointerEventData> m_pointers = new();
    readonly List<RaycastResult> m_results = new(16);
    /// <summary>
    /// One record reused for selection, submit and cancel events. BaseData resets it on each call,
    /// so its contents do not outlast the next such event.
    /// </summary>
    BaseEventData? m_baseData;
    GameObject? m_selected;
    bool m_selecting;

    public static EventSystem? Current => EngineHost.Current?.LiveUI.CurrentEventSystem;

    /// <summary>How far, in screen pixels, a pressed pointer moves before it counts as a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Selected when the system starts.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    /// <summary>
    /// Checked for life on each read, so a destroyed object reads as null even before Update drops
    /// it.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => IsAlive(m_selected) ? m_selected : null;

    public bool AlreadySelecting => m_selecting;

    /// <summary>The mouse's front hit this frame.</summary>
    public RaycastResult CurrentRaycast => m_pointers.TryGetValue(MousePointerId, out var d) ? d.pointerCurrentRaycast : default;

    protected internal override void OnEnable()
    {
        var live = EngineHost.Require().LiveUI.EventSystems;
        // Removing first keeps a single entry and moves this system to the end of the list.
        live.Remove(this);
        live.Add(this);
    }

    protected internal override void OnDisable()
    {
        EngineHost.Current?.LiveUI.EventSystems.Remove(this);
        // Hovered objects get their exit events here, since Update will not run to send them.
        // Presses and drags in progress are dropped with no further event.
        foreach (var data in m_pointers.Values)
        {
            ExitAll(data);
            data.pointerPress = data.rawPointerPress = data.pointerDrag = null;
            data.dragging = false;
        }
    }

    protected internal override void Start()
    {
        if (FirstSelectedGameObject != null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    BaseEventData BaseData()
    {
        m_baseData ??= new BaseEventData(this);
        m_baseData.Reset();
        return m_baseData;
    }

    PointerEventData Pointer(int id)
    {
        if (!m_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { pointerId = id };
            m_pointers[id] = data;
        }
        data.Reset();
        return data;
    }

    /// <summary>
    /// Answers from the pointerEnter left by the last processing of the pointer; no new ray cast is
    /// made.
    /// </summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(MousePointerId);

    /// <summary>Whether the pointer (0 is the mouse; others are finger ids) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int fingerId) =>
        m_pointers.TryGetValue(fingerId, out var d) && d.pointerEnter != null;

    /// <summary>Every UI hit at the pointer's position, front to back.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        if (results == null) return;
        // Cleared before the remaining checks, so without event data or a host the caller gets an
        // empty list, not old hits.
        results.Clear();
        if (eventData == null) return;
        if (EngineHost.Current is not { } host) return;
        host.LiveUI.GiveCastersToMadeCanvases();
        var casters = host.LiveUI.Casters;
        for (int i = 0; i < casters.Count; i++)
            if (casters[i].IsActiveAndEnabled) casters[i].Raycast(eventData, results);
        results.Sort(s_frontToBack);
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.index = i;
            // RaycastResult is a value type, so the changed local has to be stored back.
            results[i] = r;
        }
    }

    // A cached comparison: sorting through an IComparer would wrap it in a new delegate each call.
    static readonly Comparison<RaycastResult> s_frontToBack = FrontToBack;

    /// <summary>
    /// A negative result puts a first. The operands are swapped so higher values lead: order 30000
    /// against 29999 compares 29999 to 30000, gives a negative number and puts the 30000 hit in
    /// front. Layer outranks order, and order outranks the caster's place in the live list, where
    /// the later one wins. Depth is compared only between hits of the same caster.
    /// </summary>
    static int FrontToBack(RaycastResult a, RaycastResult b)
    {
        if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (!ReferenceEquals(a.module, b.module))
        {
            var live = EngineHost.Require().LiveUI.Casters;
            return live.IndexOf(b.module!).CompareTo(live.IndexOf(a.module!));
        }
        return b.depth.CompareTo(a.depth);
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, null);

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData)
    {
        // True when a select or deselect handler calls back in; the nested change is refused so
        // that the two sets of events cannot interleave.
        if (m_selecting)
        {
            EngineHost.Current?.Log.Warning($"selection of '{selected?.Name}' ignored: a selection change is already running");
            return;
        }
        if (selected == m_selected) return;
        m_selecting = true;
        try
        {
            eventData ??= BaseData();
            var old = m_selected;
            // Stored before either handler runs, so both the old and the new object already see
            // the new selection.
            m_selected = selected;
            ExecuteEvents.Execute(old, eventData, ExecuteEvents.deselectHandler);
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.selectHandler);
        }
        finally { m_selecting = false; }
    }

    protected internal override void Update()
    {
        if (Current != this || EngineHost.Current is not { } host) return;
        var input = host.Input;
        float now = host.Time.UnscaledTime;

        bool selectionUsed = false;
        // A destroyed selection is dropped without a deselect event.
        if (!IsAlive(m_selected)) m_selected = null;
        if (m_selected != null)
        {
            var data = BaseData();
            ExecuteEvents.Execute(m_selected, data, ExecuteEvents.updateSelectedHandler);
            // A handler that marks the event used, as one consuming the keys itself might, stops
            // submit and cancel for this frame.
            selectionUsed = data.Used;
        }

        ProcessMouse(input, now);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            // Finger id 0 is skipped because its record would be the mouse's.
            if (touch.FingerId != MousePointerId) ProcessTouch(touch, now);
        }

        // Checked again because the pointer handling above can clear or change the selection.
        if (!selectionUsed && m_selected != null)
        {
            if (input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(m_selected, BaseData(), ExecuteEvents.submitHandler);
            else if (input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(m_selected, BaseData(), ExecuteEvents.cancelHandler);
        }
    }

    void ProcessMouse(InputState input, float now)
    {
        var data = Pointer(MousePointerId);
        var pos = input.MousePosition;
        // Needs the previous frame's position, so it comes before the new one is stored.
        data.delta = pos - data.position;
        data.position = pos;
        data.scrollDelta = input.MouseScrollDelta;
        data.button = PointerButton.Left;
        var hit = Cast(data);

        HandleEnterExit(data, hit);
        // Press, drag and release run in this order, so a button that goes down and up within one
        // frame still gives a full click.
        if (input.GetMouseButtonDown(0)) Press(data, hit, now);
        ProcessDrag(data);
        if (input.GetMouseButtonUp(0)) Release(data, hit);
        if (data.IsScrolling() && hit != null)
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.scrollHandler);
    }

    void ProcessTouch(Touch touch, float now)
    {
        var data = Pointer(touch.FingerId);
        bool began = touch.Phase == TouchPhase.Began;
        bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        // A finger that has just landed gets no movement, as the record still holds where that id
        // was last seen.
        data.delta = began ? Vector2.Zero : touch.Position - data.position;
        data.position = touch.Position;
        data.scrollDelta = Vector2.Zero;
        data.button = PointerButton.Left;
        var hit = Cast(data);

        if (began) HandleEnterExit(data, hit);
        if (began) Press(data, hit, now);
        ProcessDrag(data);
        // On later frames hovering is updated after the drag. In the ending frame it is skipped,
        // because ExitAll below clears it once Release has run.
        if (!began && !ended) HandleEnterExit(data, hit);
        if (ended)
        {
            Release(data, hit);
            ExitAll(data);
        }
    }

    GameObject? Cast(PointerEventData data)
    {
        RaycastAll(data, m_results);
        data.pointerCurrentRaycast = m_results.Count > 0 ? m_results[0] : default;
        // Emptied at once so the shared buffer does not keep hit objects alive; the front hit
        // stays in the record.
        m_results.Clear();
        var hit = data.pointerCurrentRaycast.gameObject;
        return EngineObject.IsAlive(hit) ? hit : null;
    }

    void Press(PointerEventData data, GameObject? hit, float now)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        // Set before initializePotentialDrag runs, so a handler that clears it there lets the drag
        // start without the distance check.
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing somewhere that cannot take the selection clears it.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(hit) != m_selected) SetSelectedGameObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // Each press renews clickTime, so only the gap to the previous press counts: presses on
        // one object at 1.0, 1.2 and 1.4 seconds count 1, 2 and 3.
        if (pressed != null && pressed == data.lastPress && now - data.clickTime < DoubleClickSeconds) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;

        data.pointerPress = pressed;
        data.rawPointerPress = hit;
        // Fixed at press time, so the same object receives the whole drag wherever the pointer
        // goes.
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null) return;
        bool began = false;
        if (!data.dragging)
        {
            if (!data.IsPointerMoving() || !PastThreshold(data)) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            // A gesture that became a drag must not also end as a click.
            data.eligibleForClick = false;
            began = true;
        }
        // When a parent takes the drag, as when a button inside a scrolling area is pulled, the
        // pressed object gets its up event now and loses the press, so Release does not send it
        // another.
        if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (began || data.IsPointerMoving()) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    bool PastThreshold(PointerEventData data)
    {
        if (!data.useDragThreshold) return true;
        float t = PixelDragThreshold;
        // Squared lengths avoid a square root. With the threshold at 10, a move of (6, 8) gives
        // 100 and passes, while (6, 7) gives 85 and does not. The distance is taken from the press
        // point, so slow movement adds up.
        return (data.pressPosition - data.position).LengthSquared() >= t * t;
    }

    void Release(PointerEventData data, GameObject? hit)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A click needs press and release to resolve to the same object. Pressing a button's label
        // and releasing on its icon still clicks, as both lead up to the button.
        if (data.pointerPress != null && data.pointerPress == upHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        // The drop target is told before the dragged object's end event, and pointerDrag is still
        // set during both.
        if (data.dragging && hit != null)
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.dropHandler);
        if (data.dragging && data.pointerDrag != null)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);

        data.eligibleForClick = false;
        // Saved before pointerPress is cleared, for Press to compare with next time. It is null if
        // a drag took the press away, which restarts the click count.
        data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    /// <summary>
    /// Only the part of the parent chain that differs gets events. Moving from A to B under one
    /// Panel exits A and enters B, while Panel stays hovered and hears nothing. With no previous
    /// target there is no common object, so the chain is entered up to its root.
    /// </summary>
    void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (target == null || data.pointerEnter == null)
        {
            ExitAll(data);
            if (target == null) return;
        }
        if (data.pointerEnter == target && data.hovered.Count > 0) return;

        var common = CommonRoot(data.pointerEnter, target);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.GameObject);
            }
        }
        data.pointerEnter = target;
        for (var t = target.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Objects destroyed while hovered are skipped by Execute, and clearing the list forgets them
    /// too.
    /// </summary>
    static void ExitAll(PointerEventData data)
    {
        for (int i = 0; i < data.hovered.Count; i++)
            ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
        data.hovered.Clear();
        data.pointerEnter = null;
    }

    /// <summary>
    /// Climbs from a and returns the first object that also has b beneath it, the nearest shared
    /// ancestor; null when the two are in separate trees.
    /// </summary>
    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}
