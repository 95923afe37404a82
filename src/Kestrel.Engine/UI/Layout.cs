/*
 * Computes and applies sizes and positions for rows, columns, grids and boxes that fit their
 * content. LateUpdate starts one rebuild per root canvas and frame; LayoutRebuilder then walks the
 * tree once for widths and once for heights, applying an object's fitters, then its groups, then
 * going on to its children. To share out space, a group asks LayoutUtility for its children's
 * sizes, which asks nested groups in turn, down to the leaves. CurrentPass stamps each axis pass,
 * so groups can reuse results within it and no rebuild starts inside another.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout sees for its object; a negative value leaves that size alone.</summary>
public class LayoutElement : Behaviour
{
    /// <summary>
    /// Makes the parent group skip this object, both when adding up sizes and when placing
    /// children. It counts only while the element is enabled.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>
/// Something that places or sizes rectangles. Layouts run top-down over their canvas once a frame,
/// after the late updates and before drawing; sizes they want come bottom-up from the children.
/// </summary>
public abstract class LayoutController : ScriptBehaviour
{
    /// <summary>
    /// The first controller to run under a root canvas lays out all of it and stamps the frame
    /// number; the others see the stamp and return. Without a canvas there is nowhere to keep a
    /// stamp, so each controller rebuilds its own subtree.
    /// </summary>
    protected internal override void LateUpdate()
    {
        var host = EngineHost.Current;
        if (host == null) return;
        var canvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null)
        {
            if (GameObject.RectTransform is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            return;
        }
        if (canvas.LayoutFrame == host.Time.FrameCount || canvas.GameObject.RectTransform is not { } root) return;
        canvas.LayoutFrame = host.Time.FrameCount;
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
    }

    /// <summary>Applies this controller along one axis (0 across, 1 down) to its own rectangle or its children.</summary>
    internal abstract void Apply(RectTransform rt, int axis);
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its rectangle to what its content wants.</summary>
public class ContentSizeFitter : LayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>
    /// Has to run before the groups on the same object, since they divide up the size set here.
    /// </summary>
    internal override void Apply(RectTransform rt, int axis) => Fit(rt, axis, axis == 0 ? HorizontalFit : VerticalFit);

    static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>Arranges the active children of its object that do not ignore layout.</summary>
public abstract class LayoutGroup : LayoutController
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    // Plain fields rather than arrays, so a copied group never shares them with its original.
    int m_memoPassX, m_memoPassY;
    /// <summary>
    /// Minimum, preferred and flexible size, in that order, valid only for the pass number stored
    /// with them.
    /// </summary>
    Vector3 m_memoX, m_memoY;

    /// <summary>Minimum, preferred and flexible size along an axis (0 across, 1 down).</summary>
    internal abstract void Calculate(int axis, out float min, out float preferred, out float flexible);

    /// <summary>As <see cref="Calculate"/>, worked out once per axis pass of a rebuild, so nested groups cost no more than flat ones.</summary>
    internal void Sizes(int axis, out float min, out float preferred, out float flexible)
    {
        // Pass 0 means no rebuild is running, so nothing is reused and the sizes are worked out
        // afresh. Inside a pass the first answer stands, even if a child is resized later in the
        // same pass.
        int pass = LayoutRebuilder.CurrentPass;
        if (pass != 0 && (axis == 0 ? m_memoPassX : m_memoPassY) == pass)
        {
            var m = axis == 0 ? m_memoX : m_memoY;
            (min, preferred, flexible) = (m.X, m.Y, m.Z);
            return;
        }
        Calculate(axis, out min, out preferred, out flexible);
        if (axis == 0) (m_memoPassX, m_memoX) = (pass, new Vector3(min, preferred, flexible));
        else (m_memoPassY, m_memoY) = (pass, new Vector3(min, preferred, flexible));
    }

    /// <summary>
    /// Measuring and placing both go through this test, so they agree on which children count. It
    /// also guarantees a RectTransform, on which the callers' null-forgiving access depends.
    /// </summary>
    internal static bool Participates(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.RectTransform == null) return false;
        var le = go.GetComponent<LayoutElement>();
        return le == null || !le.Enabled || !le.IgnoreLayout;
    }

    /// <summary>Where a block of the given size starts along an axis, from the left or the top edge.</summary>
    internal float StartOffset(RectTransform rt, int axis, float required)
    {
        float size = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        float padStart = axis == 0 ? Padding.Left : Padding.Top;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return padStart + (size - padding - required) * AlignmentOn(axis);
    }

    internal float AlignmentOn(int axis)
    {
        // Reads the anchor as a 3 by 3 table, with the column in the remainder and the row in the
        // quotient, and yields 0, 0.5 or 1. A value of 5 gives 1 across and 0.5 down.
        int a = (int)ChildAlignment;
        return (axis == 0 ? a % 3 : a / 3) * 0.5f;
    }

    /// <summary>Places a child from its parent's top-left corner; a negative size keeps the child's own.</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (size < 0) size = axis == 0 ? child.Size.X : child.Size.Y;
        // Both anchors on this axis go to the parent's left or top edge, so that SizeDelta is the
        // real size and not an addition to a stretched one. The other axis is left for its own
        // pass.
        if (axis == 0)
        {
            child.AnchorMin = new Vector2(0, child.AnchorMin.Y);
            child.AnchorMax = new Vector2(0, child.AnchorMax.Y);
        }
        else
        {
            child.AnchorMin = new Vector2(child.AnchorMin.X, 1);
            child.AnchorMax = new Vector2(child.AnchorMax.X, 1);
        }
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        var p = child.AnchoredPosition;
        // The anchored position refers to the pivot, so the pivot's share of the size is added.
        // Downwards, y is negative and the pivot counts from the bottom: position 10, size 40 and
        // pivot 0.5 give -30.
        if (axis == 0) p.X = pos + size * child.Pivot.X;
        else p.Y = -pos - size * (1 - child.Pivot.Y);
        child.AnchoredPosition = p;
    }
}

/// <summary>A row (horizontal) or a column (vertical) of children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    internal abstract bool IsVertical { get; }

    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// The sizes the group reckons with for one child. A child it does not control counts with its
    /// present size as both minimum and preferred. Forced expansion then raises the flexible share
    /// to at least 1, even for such a child.
    /// </summary>
    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = axis == 0 ? child.Size.X : child.Size.Y;
            flexible = 0;
        }
        if (Expands(axis)) flexible = MathF.Max(flexible, 1);
    }

    internal override void Calculate(int axis, out float min, out float preferred, out float flexible)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Along the group's direction sizes add up, with spacing between them; across it the
        // largest child decides. Padding is added at the end, so the totals can be compared
        // directly with the full rectangle.
        bool along = axis == (IsVertical ? 1 : 0);
        min = preferred = flexible = 0;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i])) continue;
            ChildSizes(children[i].GameObject.RectTransform!, axis, out float cmin, out float cpref, out float cflex);
            if (along)
            {
                min += cmin;
                preferred += cpref;
                flexible += cflex;
            }
            else
            {
                min = MathF.Max(min, cmin);
                preferred = MathF.Max(preferred, cpref);
                flexible = MathF.Max(flexible, cflex);
            }
            n++;
        }
        // Spacing falls only between children; without this test an empty group would get a
        // negative gap.
        if (along && n > 1)
        {
            min += Spacing * (n - 1);
            preferred += Spacing * (n - 1);
        }
        min += padding;
        preferred += padding;
    }

    internal override void Apply(RectTransform rt, int axis)
    {
        float size = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool along = axis == (IsVertical ? 1 : 0);
        var children = Transform.Children;
        // Across the group's direction each child is placed on its own, so no totals are needed.
        if (!along)
        {
            float inner = size - padding;
            for (int i = 0; i < children.Count; i++)
            {
                if (!Participates(children[i])) continue;
                var child = children[i].GameObject.RectTransform!;
                ChildSizes(child, axis, out float cmin, out float cpref, out float cflex);
                // A controlled child takes the inner space, but no less than its minimum, and no
                // more than its preferred size unless it is flexible. With 80 inside, minimum 20
                // and preferred 50, it gets 50, or 80 if flexible; a minimum of 100 overflows. The
                // inner Max keeps the upper bound from falling below the lower, which Math.Clamp
                // would reject with an exception.
                float required = Controls(axis) ? Math.Clamp(inner, cmin, MathF.Max(cmin, cflex > 0 ? size : cpref)) : cpref;
                SetChildAlongAxis(child, axis, StartOffset(rt, axis, required), Controls(axis) ? required : -1);
            }
            return;
        }
        Sizes(axis, out float totalMin, out float totalPref, out float totalFlex);
        // Between the minimum and preferred totals, children grow in step. Two children with
        // minimum 20 and preferred 50 in a size of 70 give (70 - 40) / 60 = 0.5, so 35 each. Below
        // the minimum total the factor stays 0 and the children overflow.
        float lerp = totalPref != totalMin ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0, 1) : 0;
        // Space beyond the preferred total is shared by flexible weight. The same two children
        // with weight 1 in a size of 140 get 40 / 2 = 20 extra each, so 70.
        float flexMultiplier = size > totalPref && totalFlex > 0 ? (size - totalPref) / totalFlex : 0;
        // With no flexible child, the block may leave room and is aligned as a whole; its padding
        // is subtracted because StartOffset allows for it itself. Otherwise the children take up
        // the slack and start at the padding.
        float pos = totalFlex == 0 ? StartOffset(rt, axis, totalPref - padding) : axis == 0 ? Padding.Left : Padding.Top;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i])) continue;
            var child = children[i].GameObject.RectTransform!;
            ChildSizes(child, axis, out float cmin, out float cpref, out float cflex);
            float childSize = float.Lerp(cmin, cpref, lerp) + cflex * flexMultiplier;
            if (Controls(axis)) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - cpref) * AlignmentOn(axis), -1);
            pos += childSize + Spacing;
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}

public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, filled row by row (or column by column) from the top-left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Cells are given out by this count, so it must use the same test as the placing loop in
    /// Apply.
    /// </summary>
    int Count()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (Participates(children[i])) n++;
        return n;
    }

    /// <summary>
    /// Works out the shape of the grid for n cells. A null rectangle means the width is not known
    /// yet. Divisions round up, so a part-filled last row or column counts: 7 cells in 3 columns
    /// make 3 rows.
    /// </summary>
    void Grid(RectTransform? rt, int n, out int cols, out int rows)
    {
        // At least one column or row, which also keeps zero out of the divisions below.
        int cc = Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cols = cc;
            rows = (n + cols - 1) / cols;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = cc;
            cols = (n + rows - 1) / rows;
        }
        else if (StartAxis == GridAxis.Horizontal || rt == null)
        {
            float width = rt?.Rect.Width ?? 0;
            // With no width to go by, the grid aims to be about square: 10 cells give 4 columns.
            // Otherwise k columns need k cells and k - 1 gaps, hence the added gap: 320 wide with
            // cells of 100 and gaps of 10 gives 330 / 110 = 3. The 0.001 keeps rounding from
            // losing a column that fits exactly.
            cols = rt == null ? (int)MathF.Ceiling(MathF.Sqrt(n)) : (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
            cols = Math.Clamp(cols, 1, Math.Max(1, n));
            rows = (n + cols - 1) / cols;
        }
        else
        {
            rows = (int)MathF.Floor((rt.Rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y));
            rows = Math.Clamp(rows, 1, Math.Max(1, n));
            cols = (n + rows - 1) / rows;
        }
    }

    internal override void Calculate(int axis, out float min, out float preferred, out float flexible)
    {
        int n = Count();
        // Widths are asked for before this rectangle has its final width, so none is passed.
        // Heights come in the second pass, when the width is settled and the real column count can
        // be found.
        Grid(axis == 0 ? null : GameObject.RectTransform, n, out int cols, out int rows);
        int cells = axis == 0 ? cols : rows;
        float cell = axis == 0 ? CellSize.X : CellSize.Y, spacing = axis == 0 ? Spacing.X : Spacing.Y;
        // With no children a fixed count on the other axis gives 0 cells, and the Max then keeps
        // the gaps from going negative.
        preferred = (axis == 0 ? Padding.Horizontal : Padding.Vertical) + cells * cell + Math.Max(0, cells - 1) * spacing;
        // A flexible grid can wrap down to one column, so one cell is its least width. Otherwise
        // the minimum equals the preferred size.
        min = Constraint == GridConstraint.Flexible && axis == 0 ? Padding.Horizontal + cell : preferred;
        flexible = 0;
    }

    internal override void Apply(RectTransform rt, int axis)
    {
        int n = Count();
        // Besides saving work, this keeps a zero row count away from the division by rows below.
        if (n == 0) return;
        Grid(rt, n, out int cols, out int rows);
        float start = axis == 0 ? StartOffset(rt, 0, cols * CellSize.X + (cols - 1) * Spacing.X) : StartOffset(rt, 1, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var children = Transform.Children;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i])) continue;
            var child = children[i].GameObject.RectTransform!;
            // With 3 columns filled by rows, child 5 goes to column 2 of row 1; with 3 rows filled
            // by columns, it goes to column 1 of row 2.
            int x = StartAxis == GridAxis.Horizontal ? index % cols : index / rows;
            int y = StartAxis == GridAxis.Horizontal ? index / cols : index % rows;
            if (axis == 0) SetChildAlongAxis(child, 0, start + (CellSize.X + Spacing.X) * x, CellSize.X);
            else SetChildAlongAxis(child, 1, start + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
            index++;
        }
    }
}

/// <summary>The sizes layouts read from a rectangle's components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Sizes(rt, axis, 0);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Sizes(rt, axis, 0), Sizes(rt, axis, 1));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Sizes(rt, axis, 2);

    /// <summary>
    /// Reads one size of an object, chosen by which: 0 minimum, 1 preferred, 2 flexible. Enabled
    /// groups and graphics compete and the largest wins, though graphics count only towards the
    /// preferred size. An object with none of them gives 0.
    /// </summary>
    static float Sizes(RectTransform rt, int axis, int which)
    {
        float value = 0;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is not Behaviour { Enabled: true }) continue;
            switch (c)
            {
                case LayoutGroup g:
                    // For a nested group this leads on to its own children, which is how sizes
                    // rise from the leaves.
                    g.Sizes(axis, out float min, out float pref, out float flex);
                    value = MathF.Max(value, which == 0 ? min : which == 1 ? pref : flex);
                    break;
                case Graphic gr when which == 1:
                    value = MathF.Max(value, gr.PreferredSize(axis));
                    break;
            }
        }
        // A layout element's own value wins over what the content asks for.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not LayoutElement le || le.IsDestroyed || !le.Enabled) continue;
            float own = which switch
            {
                0 => axis == 0 ? le.MinWidth : le.MinHeight,
                1 => axis == 0 ? le.PreferredWidth : le.PreferredHeight,
                _ => axis == 0 ? le.FlexibleWidth : le.FlexibleHeight,
            };
            // The element may also lower what the content asks for: preferred content of 80 with
            // an element's 50 gives 50. A value of 0 counts as set. If there are several elements,
            // the last one with a value wins.
            if (own >= 0) value = own;
        }
        return value;
    }
}

public static class LayoutRebuilder
{
    /// <summary>
    /// Grows by one for each axis pass over all rebuilds, so a group's stored result from an
    /// earlier pass does not match the current number.
    /// </summary>
    static int s_passes;

    /// <summary>The axis pass running now; 0 outside a rebuild.</summary>
    internal static int CurrentPass { get; private set; }

    /// <summary>
    /// Runs every layout in the subtree now: all widths first, then all heights, since a wrapped
    /// text's height depends on the width its parent gives it. Each pass goes parents before children.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        // A call made while a rebuild is running is ignored, because it would replace the pass
        // number the outer walk relies on.
        if (layoutRoot is null || layoutRoot.IsDestroyed || CurrentPass != 0) return;
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                // Skips 0 when the counter wraps round, as 0 means that no pass is running.
                CurrentPass = ++s_passes == 0 ? ++s_passes : s_passes;
                Rebuild(layoutRoot.GameObject, axis);
            }
        }
        finally
        {
            // Reset even after an exception; a number left behind would make later rebuilds return
            // at once.
            CurrentPass = 0;
        }
    }

    /// <summary>
    /// An inactive object, or one without a RectTransform, ends the walk for its whole subtree.
    /// </summary>
    static void Rebuild(GameObject go, int axis)
    {
        if (!go.ActiveSelf || go.RectTransform is not { } rt) return;
        var comps = go.Components;
        // Own size first (fitters), then the children's placement.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && !f.IsDestroyed && f.Enabled) f.Apply(rt, axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && !g.IsDestroyed && g.Enabled) g.Apply(rt, axis);
        // The children come last, so each finds the size its parent's groups have just given it on
        // this axis.
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Rebuild(children[i].GameObject, axis);
    }
}
