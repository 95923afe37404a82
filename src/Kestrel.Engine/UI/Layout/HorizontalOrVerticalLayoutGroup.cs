/*
 * Lines children up along one axis and fits each to the space across the other. IsVertical decides
 * which axis is which, so rows and columns share the same code. Calculate adds up child sizes
 * along the line and takes the largest across it; LayoutGroup.Sizes caches that result for the
 * current pass. Apply then reads those totals, shares out the real size and positions each child.
 * ChildSizes feeds both steps, so they agree on what each child wants.
 */
using System.Text.Json;
namespace Kestrel.Engine;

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
    /// Gives the sizes to reckon with for one child. An uncontrolled child reports its current size
    /// as both minimum and preferred, so it never shrinks.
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
        // Forced expansion gives even a child with no flexible size one share of the spare space.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1);
    }

    internal override void Calculate(int axis, out float min, out float preferred, out float flexible)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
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
        // Gaps lie only between children: 3 children with spacing 10 add 20. Flexible size is a
        // weight, not a length, so it gets none.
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
        if (!along)
        {
            float inner = size - padding;
            for (int i = 0; i < children.Count; i++)
            {
                if (!Participates(children[i])) continue;
                var child = children[i].GameObject.RectTransform!;
                ChildSizes(child, axis, out float cmin, out float cpref, out float cflex);
                // A flexible child fills the inner space, others stop at their preferred size:
                // inner 200, minimum 50 and preferred 120 give 120, or 200 if flexible. The inner
                // Max keeps the upper bound from falling below cmin, which would make Math.Clamp
                // throw.
                float required = Controls(axis) ? Math.Clamp(inner, cmin, MathF.Max(cmin, cflex > 0 ? size : cpref)) : cpref;
                SetChildAlongAxis(child, axis, StartOffset(rt, axis, required), Controls(axis) ? required : -1);
            }
            return;
        }
        Sizes(axis, out float totalMin, out float totalPref, out float totalFlex);
        // Between the totals, every child moves the same fraction from minimum to preferred:
        // totals 100 and 300 in size 200 give 0.5. Equal totals are handled apart to avoid
        // dividing by zero.
        float lerp = totalPref != totalMin ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0, 1) : 0;
        // Length per unit of flexible weight: size 400, preferred 300 and total weight 2 give 50.
        float flexMultiplier = size > totalPref && totalFlex > 0 ? (size - totalPref) / totalFlex : 0;
        // StartOffset subtracts padding itself, so it is taken off the total here. With flexible
        // children the line starts at the leading padding, since they absorb any spare space.
        float pos = totalFlex == 0 ? StartOffset(rt, axis, totalPref - padding) : axis == 0 ? Padding.Left : Padding.Top;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i])) continue;
            var child = children[i].GameObject.RectTransform!;
            ChildSizes(child, axis, out float cmin, out float cpref, out float cflex);
            float childSize = float.Lerp(cmin, cpref, lerp) + cflex * flexMultiplier;
            if (Controls(axis)) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - cpref) * AlignmentOn(axis), -1);
            // Advances by the slot, not the child's own size, so uncontrolled children still take
            // up their share.
            pos += childSize + Spacing;
        }
    }

    internal static bool SetField(HorizontalOrVerticalLayoutGroup g, string f, JsonElement v)
    {
        switch (f)
        {
            case "spacing": g.Spacing = v.GetSingle(); return true;
            case "childControlWidth": g.ChildControlWidth = v.GetBoolean(); return true;
            case "childControlHeight": g.ChildControlHeight = v.GetBoolean(); return true;
            case "childForceExpandWidth": g.ChildForceExpandWidth = v.GetBoolean(); return true;
            case "childForceExpandHeight": g.ChildForceExpandHeight = v.GetBoolean(); return true;
            // Padding and child alignment are handled by the base class, which returns false for
            // unknown names.
            default: return LayoutGroup.SetField(g, f, v);
        }
    }
}
