/*
 * Hit-tests the graphics under one canvas against a pointer position. While enabled, a caster sits
 * in the host's live caster list. Raycast finds the canvas whose sorting values apply, then Visit
 * walks the hierarchy depth-first, each object before its children. The sorting canvas and the
 * blocking flag pass down by value, so a change affects only that subtree, while one depth counter
 * runs by reference through the whole walk. Hits are appended to the caller's list, which is
 * neither cleared nor sorted here.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Finds the graphics of its canvas under a screen point. A nested canvas with a ray caster of its
/// own is left to that one.
/// </summary>
public class GraphicRaycaster : ScriptBehaviour
{
    public Canvas? Canvas => GetComponent<Canvas>();

    protected internal override void OnEnable()
    {
        var live = EngineHost.Require().LiveUI.Casters;
        if (!live.Contains(this)) live.Add(this);
    }

    protected internal override void OnDisable() => EngineHost.Current?.LiveUI.Casters.Remove(this);

    /// <summary>Adds the hits at the pointer's position to <paramref name="results"/>, in draw order.</summary>
    public virtual void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (eventData == null || results == null || canvas == null || !canvas.IsActiveAndEnabled) return;
        // Climbs to the nearest canvas that is a root or overrides sorting, since a plain nested
        // canvas takes its layer and order from there.
        var sorting = canvas;
        while (!sorting.IsRootOrOverriding && sorting.ParentCanvas is { } parent) sorting = parent;
        int depth = 0;
        Visit(GameObject, eventData.position, sorting, CanvasGroup.Effective(GameObject).BlocksRaycasts, results, ref depth, true);
    }

    void Visit(GameObject go, Vector2 point, Canvas sorting, bool blocks, List<RaycastResult> results, ref int depth, bool isRoot)
    {
        if (!go.ActiveSelf || go.RectTransform is not { } rt) return;
        var comps = go.Components;
        // Clipping, blocking and sorting are settled for the whole object before its graphics are
        // tested, so the order of its components does not matter.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                // The starting object is exempt: Raycast has already checked its canvas, and the
                // caster test below would find this very caster and end the walk.
                case Canvas nested when !isRoot:
                    // A switched-off nested canvas hides its subtree, as in drawing.
                    if (!nested.Enabled) return;
                    if (go.GetComponent<GraphicRaycaster>() is { } other && other.IsActiveAndEnabled) return;
                    if (nested.OverrideSorting) sorting = nested;
                    break;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    blocks = CanvasGroup.Effective(go).BlocksRaycasts;
                    break;
                case Mask m when m.Enabled && !EventSystemGeometry.Contains(rt, point):
                    return;
                case RectMask2D m2 when m2.Enabled && !EventSystemGeometry.Contains(rt, point):
                    return;
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed) continue;
            // The number is taken before the tests, so graphics that are missed or switched off
            // still use one up and a graphic's depth does not vary with the pointer.
            int d = depth++;
            if (!blocks || !g.Enabled || !g.RaycastTarget || !EventSystemGeometry.Contains(rt, point)) continue;
            results.Add(new RaycastResult
            {
                gameObject = go,
                module = this,
                graphic = g,
                sortingLayer = sorting.SortingLayerId,
                sortingOrder = sorting.SortingOrder,
                depth = d,
                screenPosition = point,
            });
        }

        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, point, sorting, blocks, results, ref depth, false);
    }
}
