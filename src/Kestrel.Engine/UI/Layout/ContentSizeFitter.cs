/*
 * Sets its own rectangle's width and height from content sizes that LayoutUtility measures.
 * LayoutRebuilder calls Apply once per axis, before the layout groups on the same object, so those
 * groups place children inside the fitted size.
 */
using System.Text.Json;
namespace Kestrel.Engine;

/// <summary>Sizes its rectangle to what its content wants.</summary>
public class ContentSizeFitter : LayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal override void Apply(RectTransform rt, int axis) => Fit(rt, axis, axis == 0 ? HorizontalFit : VerticalFit);

    static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        // Leaves this axis untouched, so a size given by a parent group survives.
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>
    /// Returns false for an unknown field name, leaving the fitter unchanged.
    /// </summary>
    internal static bool SetField(ContentSizeFitter c, string f, JsonElement v)
    {
        switch (f)
        {
            case "horizontalFit": c.HorizontalFit = UIControls.ParseEnum<FitMode>(v); return true;
            case "verticalFit": c.VerticalFit = UIControls.ParseEnum<FitMode>(v); return true;
            default: return false;
        }
    }
}
