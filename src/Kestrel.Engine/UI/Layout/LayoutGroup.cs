using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Arranges the active children of its object that do not ignore layout.</summary>
public abstract class LayoutGroup : LayoutController
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    // Plain fields rather than arrays, so a copied group never shares them with its original.
    int m_memoPassX, m_memoPassY;
    Vector3 m_memoX, m_memoY;

    /// <summary>Minimum, preferred and flexible size along an axis (0 across, 1 down).</summary>
    internal abstract void Calculate(int axis, out float min, out float preferred, out float flexible);

    /// <summary>As <see cref="Calculate"/>, worked out once per axis pass of a rebuild, so nested groups cost no more than flat ones.</summary>
    internal void Sizes(int axis, out float min, out float preferred, out float flexible)
    {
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
        int a = (int)ChildAlignment;
        return (axis == 0 ? a % 3 : a / 3) * 0.5f;
    }

    /// <summary>Places a child from its parent's top-left corner; a negative size keeps the child's own.</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (size < 0) size = axis == 0 ? child.Size.X : child.Size.Y;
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
        if (axis == 0) p.X = pos + size * child.Pivot.X;
        else p.Y = -pos - size * (1 - child.Pivot.Y);
        child.AnchoredPosition = p;
    }

    /// <summary>The fields every layout group has; the concrete groups fall back to it.</summary>
    internal static bool SetField(LayoutGroup g, string f, JsonElement v)
    {
        switch (f)
        {
            case "padding":
                // [left, right, top, bottom]
                var p = TemplateValues.Vector4(v);
                g.Padding = new RectOffset(p.X, p.Y, p.Z, p.W);
                return true;
            case "childAlignment": g.ChildAlignment = UIControls.ParseEnum<TextAnchor>(v); return true;
            default: return false;
        }
    }
}
