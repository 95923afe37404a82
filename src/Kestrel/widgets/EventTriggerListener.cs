using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Hears the pointer, drag and selection events of its object and calls the listeners registered per kind.
/// Added on demand by <see cref="Get"/>; can hand drags on to an enclosing scroll area.
/// </summary>
[LuaBind]
public partial class EventTriggerListener : ScriptBehaviour
{
    public delegate void VoidDelegate(GameObject go, BaseEventData eventData);

    const int KindCount = 12;

    EventListenerList[] m_lists = NewLists();
    // A copied object starts with empty lists of its own instead of sharing the original's.
    EventTriggerListener? m_listsOwner;
    ScrollRect? m_scrollRect;

    public EventTriggerListener() => m_listsOwner = this;

    public EventListenerList onClick { get => List(0); set => SetList(0, value); }
    public EventListenerList onClickPass { get => List(1); set => SetList(1, value); }
    public EventListenerList onDown { get => List(2); set => SetList(2, value); }
    public EventListenerList onEnter { get => List(3); set => SetList(3, value); }
    public EventListenerList onExit { get => List(4); set => SetList(4, value); }
    public EventListenerList onUp { get => List(5); set => SetList(5, value); }
    public EventListenerList onSelect { get => List(6); set => SetList(6, value); }
    public EventListenerList onUpdateSelect { get => List(7); set => SetList(7, value); }
    public EventListenerList onDrag { get => List(10); set => SetList(10, value); }
    public EventListenerList onEndDrag { get => List(9); set => SetList(9, value); }
    public EventListenerList onBeginDrag { get => List(8); set => SetList(8, value); }
    public EventListenerList onLongPress { get => List(11); set => SetList(11, value); }

    /// <summary>Drag events are also handed to this scroll area.</summary>
    public ScrollRect? scrollRect
    {
        get => EngineObject.IsAlive(m_scrollRect) ? m_scrollRect : null;
        set => m_scrollRect = value;
    }

    static EventListenerList[] NewLists()
    {
        var lists = new EventListenerList[KindCount];
        for (int i = 0; i < KindCount; i++) lists[i] = new EventListenerList();
        return lists;
    }

    EventListenerList[] Lists
    {
        get
        {
            if (!ReferenceEquals(m_listsOwner, this))
            {
                m_listsOwner = this;
                m_lists = NewLists();
                m_scrollRect = null;
                isDrag = isDown = isLongPress = false;
            }
            return m_lists;
        }
    }

    EventListenerList List(int kind) => Lists[kind];

    void SetList(int kind, EventListenerList? list)
    {
        var lists = Lists;
        var old = lists[kind];
        if (ReferenceEquals(old, list)) return;
        lists[kind] = list ?? new EventListenerList();
        old.Clear();
    }

    static bool ValidKind(EventTriggerListenerType kind) => (uint)kind < KindCount;

    /// <summary>The object's listener, added when it has none; null (logged) for no object.</summary>
    public static EventTriggerListener? Get(GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            Debug.LogWarning("EventTriggerListener.Get: no object");
            return null;
        }
        return go!.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    // Handle types stay unannotated in script-visible signatures: the binding generator matches them by name.
#nullable disable annotations
    /// <summary>Registers table[funcName] when it is a Lua function; the listener keeps what it is handed.</summary>
    public static void AddListenerLuaFunc(EventTriggerListenerType kind, [LuaKeep] LuaTable table, string funcName, GameObject go)
    {
        var function = table?.GetFunction(funcName);
        if (function == null)
        {
            table?.Dispose();
            return;
        }
        AddListenerLuaFunc(kind, table, function, go, owned: true);
    }

    /// <summary>Appends function(table, object, event data) to the kind's list; the listener keeps and releases the handles it is handed.</summary>
    public static void AddListenerLuaFunc(EventTriggerListenerType kind, [LuaKeep] LuaTable table, [LuaKeep] LuaFunction function, GameObject go) =>
        AddListenerLuaFunc(kind, table, function, go, owned: true);
#nullable restore annotations

    /// <summary>With <paramref name="owned"/> false the caller keeps the handles and releases them itself.</summary>
    internal static void AddListenerLuaFunc(EventTriggerListenerType kind, LuaTable? table, LuaFunction? function, GameObject? go, bool owned)
    {
        var listener = function == null ? null : Get(go);
        if (listener == null || !ValidKind(kind))
        {
            if (owned)
            {
                function?.Dispose();
                table?.Dispose();
            }
            return;
        }
        listener.Lists[(int)kind].Add(function!, table, owned);
    }

    public static void AddListenerNative(EventTriggerListenerType kind, VoidDelegate? listener, GameObject? go)
    {
        if (listener == null) return;
        var l = Get(go);
        if (l != null && ValidKind(kind)) l.Lists[(int)kind].Add(listener);
    }

    public static void ClearListenerByType(EventTriggerListenerType kind, GameObject? go)
    {
        var l = Get(go);
        if (l != null && ValidKind(kind)) l.Lists[(int)kind].Clear();
    }

    /// <summary>Empties every list and detaches the scroll area; an object without a listener gets none.</summary>
    public static void ClearAllListener(GameObject? go)
    {
        if (!EngineObject.IsAlive(go) || go!.GetComponent<EventTriggerListener>() is not { } l) return;
        l.ClearAll();
    }

    void ClearAll()
    {
        foreach (var list in Lists) list.Clear();
        m_scrollRect = null;
    }

    protected override void OnDestroy()
    {
        // A copy that never took lists of its own must leave the original's alone.
        if (ReferenceEquals(m_listsOwner, this)) ClearAll();
    }
}
