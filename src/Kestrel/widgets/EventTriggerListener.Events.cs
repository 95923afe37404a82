using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

// The event entry points: clicks with the shared interval, long presses, click passing and drag hand-over.
public partial class EventTriggerListener : IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IUpdateSelectedHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float LongPressSeconds = 0.5f;

    static EngineHost? s_clickClock;
    static float s_lastClickTime;
    // Objects handing a click on right now; a click is never passed back to one of them.
    static readonly List<GameObject> s_passing = new();

    public float intervalTime = 0.2f;
    public bool isDrag;
    public bool isDown;
    public float longPressTimer;
    public bool isLongPress;
    Routine? m_longPress;

    /// <summary>Game time of the last accepted click anywhere; game time starts again with a new engine host.</summary>
    public static float lastClickTime
    {
        get => ReferenceEquals(s_clickClock, EngineHost.Current) ? s_lastClickTime : 0f;
        set
        {
            s_clickClock = EngineHost.Current;
            s_lastClickTime = value;
        }
    }

    static float Now => EngineHost.Current?.Time.Time ?? 0f;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Now < lastClickTime + intervalTime || isDrag || isLongPress) return;
        if (onClick.Count > 0)
        {
            if (GetComponent<SoundEffectHelper>() is { } sound)
                Util.CallMethod("SoundMgr", "OnButtonOnClicked", sound.soundName);
            if (!onClick.Invoke(GameObject, eventData)) return;
            lastClickTime = Now;
        }
        if (onClickPass.Count > 0)
        {
            if (!onClickPass.Invoke(GameObject, eventData)) return;
            PassEvent(eventData);
            lastClickTime = Now;
        }
    }

    /// <summary>Delivers the click to the first object under the pointer, after the one that took it, that has a click handler of its own.</summary>
    public void PassEvent(PointerEventData eventData)
    {
        var system = EventSystem.Current;
        if (system == null || eventData == null) return;
        var hits = new List<RaycastResult>();
        system.RaycastAll(eventData, hits);
        var top = eventData.pointerCurrentRaycast.gameObject;
        s_passing.Add(GameObject);
        try
        {
            foreach (var hit in hits)
            {
                var go = hit.gameObject;
                if (go == top || !EngineObject.IsAlive(go) || s_passing.Contains(go!)) continue;
                if (ExecuteEvents.Execute(go, eventData, ExecuteEvents.pointerClickHandler)) break;
            }
        }
        finally { s_passing.RemoveAt(s_passing.Count - 1); }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        longPressTimer = 0;
        isDown = true;
        isLongPress = false;
        // One counter per press: an earlier one still waiting for its frame would count twice.
        StopRoutine(m_longPress);
        m_longPress = IsActiveAndEnabled ? StartRoutine(LongPressCounter(eventData)) : null;
        onDown.Invoke(GameObject, eventData);
    }

    IEnumerator LongPressCounter(PointerEventData eventData)
    {
        while (isDown)
        {
            longPressTimer += EngineHost.Current?.Time.DeltaTime ?? 0f;
            if (longPressTimer > LongPressSeconds)
            {
                isLongPress = true;
                onLongPress.Invoke(GameObject, eventData);
                yield break;
            }
            yield return null;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        onUp.Invoke(GameObject, eventData);
    }

    public void OnPointerEnter(PointerEventData eventData) => onEnter.Invoke(GameObject, eventData);

    public void OnPointerExit(PointerEventData eventData)
    {
        isDown = false;
        onExit.Invoke(GameObject, eventData);
    }

    public void OnSelect(BaseEventData eventData) => onSelect.Invoke(GameObject, eventData);

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect.Invoke(GameObject, eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (scrollRect is { } scroll)
        {
            scroll.OnBeginDrag(eventData);
            isDrag = true;
        }
        onBeginDrag.Invoke(GameObject, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        scrollRect?.OnDrag(eventData);
        onDrag.Invoke(GameObject, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        scrollRect?.OnEndDrag(eventData);
        // Also when the scroll area was detached mid-drag, or every later click would be refused.
        isDrag = false;
        onEndDrag.Invoke(GameObject, eventData);
    }
}
