using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

public static partial class LuaHelper
{
    const string PlotIcon = "icon";
    const string PlotRoot = "UIPlot";

    /// <summary>Whether the first touch is over a UI element; false, logged, when nothing touches the screen.</summary>
    public static bool IsActionOnUI()
    {
        if (Input.TouchCount == 0)
        {
            Debug.LogWarning("IsActionOnUI: needs a touch, and there is none");
            return false;
        }
        return EventSystem.Current is { } system && system.IsPointerOverGameObject(Input.GetTouch(0).FingerId);
    }

    /// <summary>How many UI elements lie under the first touch (under (0, 0) without one).</summary>
    public static int GetUICount() => HitsAtFirstTouch().Count;

    /// <summary>Whether the front-most element under the first touch is an "icon" two levels inside a "UIPlot".</summary>
    public static bool ClickOnPlot()
    {
        var hits = HitsAtFirstTouch();
        if (hits.Count == 0 || hits[0].gameObject is not { } front) return false;
        return front.Name == PlotIcon && front.Transform.Parent?.Parent is { } plot && plot.GameObject.Name == PlotRoot;
    }

    static readonly List<RaycastResult> s_hits = new();

    static List<RaycastResult> HitsAtFirstTouch()
    {
        s_hits.Clear();
        if (EventSystem.Current is not { } system) return s_hits;
        var at = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;
        system.RaycastAll(new PointerEventData(system) { position = at }, s_hits);
        return s_hits;
    }
}
