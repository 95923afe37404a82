using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI.Events;

/// <summary>A plain hit target.</summary>
public sealed class Box : Graphic { }

/// <summary>A headless host with an event system; UI objects are placed by their centre in screen pixels (960 × 540, Y down).</summary>
public abstract class UiFixture : EngineFixture
{
    protected readonly EventSystem Events;
    protected readonly List<string> Journal = new();

    protected UiFixture()
    {
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    protected GameObject NewCanvas(string name = "Canvas", int order = 0, float scale = 1f)
    {
        var go = new GameObject(name, ui: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.ScaleFactor = scale;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>A centred rectangle under <paramref name="parent"/> whose centre lands on a screen point.</summary>
    protected GameObject Place(string name, GameObject parent, Vector2 screenCentre, Vector2 size, bool graphic = true)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        // Anchored at the parent's pivot, so the anchored position is an offset from the parent's position.
        if (parent.RectTransform is { } prt) rt.AnchorMin = rt.AnchorMax = prt.Pivot;
        var world = ScreenToWorld(screenCentre);
        var p = parent.Transform.Position;
        var s = parent.Transform.LossyScale;
        rt.AnchoredPosition = new Vector2((world.X - p.X) / s.X, (world.Y - p.Y) / s.Y);
        if (graphic) go.AddComponent<Box>();
        return go;
    }

    // The first canvas made spans the screen; its centre is the world origin.
    protected Vector2 ScreenToWorld(Vector2 screen) => new(screen.X - Host.ScreenWidth / 2f, Host.ScreenHeight / 2f - screen.Y);

    protected T Recorder<T>(GameObject go, string? label = null) where T : UiRecorder, new()
    {
        var r = go.AddComponent<T>();
        r.Label = label ?? go.Name;
        r.Journal = Journal;
        return r;
    }

    protected void Move(Vector2 p) { Host.Input.ReportMouse(p); Host.Step(); }
    protected void Move(float x, float y) => Move(new Vector2(x, y));
    protected void Down() { Host.Input.ReportButton(0, true); Host.Step(); }
    protected void Up() { Host.Input.ReportButton(0, false); Host.Step(); }
    protected void Click(Vector2 p) { Move(p); Down(); Up(); }
    protected void Key(KeyCode key) { Host.Input.ReportKey(key, true); Host.Step(); Host.Input.ReportKey(key, false); Host.Step(); }
    protected void Type(string text) { Host.Input.ReportText(text); Host.Step(); }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> even frames to <paramref name="to"/>, and holds there.</summary>
    protected void DragTo(Vector2 from, Vector2 to, int steps)
    {
        Move(from);
        Down();
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
    }

    protected string Seq() => string.Join(" ", Journal);
}

/// <summary>Notes pointer, click, scroll and selection events.</summary>
public class UiRecorder : ScriptBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IScrollHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public List<string> Journal = new();
    public string Label = "";
    public int LastClickCount;

    protected void Note(string what) => Journal.Add($"{Label}.{what}");

    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) { LastClickCount = e.clickCount; Note("click"); }
    public void OnScroll(PointerEventData e) => Note($"scroll{e.scrollDelta.Y}");
    public void OnSelect(BaseEventData e) => Note("select");
    public void OnDeselect(BaseEventData e) => Note("deselect");
    public void OnUpdateSelected(BaseEventData e) => Note("update");
    public void OnSubmit(BaseEventData e) => Note("submit");
}

/// <summary>Also notes drags.</summary>
public sealed class DragRecorder : UiRecorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnInitializePotentialDrag(PointerEventData e) => Note("init");
    public void OnBeginDrag(PointerEventData e) => Note("begin");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("end");
}
