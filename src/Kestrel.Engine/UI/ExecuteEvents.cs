namespace Kestrel.Engine;

/// <summary>Delivers a UI event to the handlers on an object, or on the first object up its parents that has one.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter(Pointer(d));
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit(Pointer(d));
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown(Pointer(d));
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp(Pointer(d));
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick(Pointer(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag(Pointer(d));
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag(Pointer(d));
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag(Pointer(d));
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, d) => h.OnDrop(Pointer(d));
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => h.OnScroll(Pointer(d));
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = static (h, d) => h.OnCancel(d);

    // A pointer handler called with plain event data (a script's direct call) gets a fresh pointer record.
    static PointerEventData Pointer(BaseEventData d) => d as PointerEventData ?? new PointerEventData(d.EventSystem);

    /// <summary>Calls every live handler of type T on the object; true when there was at least one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData? eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target) || functor == null) return false;
        eventData ??= new BaseEventData(EventSystem.Current);
        bool any = false;
        var comps = target!.Components;
        // By index: a handler may add or remove components on its own object.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !IsLive(c)) continue;
            any = true;
            try { functor(handler, eventData); }
            catch (Exception e) { EngineHost.Current?.ReportException(e, c); }
            if (target.IsDestroyed) break;
        }
        return any;
    }

    /// <summary>Delivers to the first object at or above <paramref name="root"/> that handles T; returns that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData? eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handlerObject = GetEventHandler<T>(root);
        if (handlerObject == null) return null;
        Execute(handlerObject, eventData, functor);
        return handlerObject;
    }

    /// <summary>The first object at or above <paramref name="root"/> with a live handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root!.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(go)) return false;
        var comps = go!.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed && c.GameObject.ActiveInHierarchy;
}
