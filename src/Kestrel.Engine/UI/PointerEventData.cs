using System.Numerics;

namespace Kestrel.Engine;

/// <summary>What every UI event carries: the event system, and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    // Lower-case names for scripts written against the usual toolkits.
    public bool used => Used;
    public GameObject? selectedObject { get => SelectedObject; set => SelectedObject = value; }
}

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer (the mouse or a finger) as the event system tracks it between frames.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>The finger id; the mouse is 0.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;

    /// <summary>The object the pointer is over (the hit itself; enter went to it and its parents).</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the down (or, with no down handler, the click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit at the press, whether or not it handles anything.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? lastPress;

    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;

    /// <summary>Every object the pointer is inside, the hit and its parents up to the common root.</summary>
    public readonly List<GameObject> hovered = new();

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {pointerId} at {position} over {pointerEnter?.Name ?? "nothing"}";
}
