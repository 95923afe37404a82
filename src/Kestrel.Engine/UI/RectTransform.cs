using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Something that sets the size of a root rectangle, such as a canvas sized to the screen.</summary>
public interface IRectDriver
{
    /// <summary>The rectangle's size in its own units.</summary>
    Vector2 DrivenSize { get; }
}

/// <summary>
/// A UI rectangle placed by anchors within its parent's rectangle. Canvas space has Y up, as in
/// most UI toolkits: anchor (0, 0) is the parent's bottom-left corner. Sizes and positions are
/// worked out from the parent on every read, so a parent's resize reaches its children at once.
/// </summary>
public class RectTransform : Transform
{
    Vector2 m_anchorMin = new(0.5f, 0.5f), m_anchorMax = new(0.5f, 0.5f), m_pivot = new(0.5f, 0.5f);
    Vector2 m_anchoredPosition, m_sizeDelta = new(100, 100);
    float m_z;

    public Vector2 AnchorMin { get => m_anchorMin; set => m_anchorMin = value; }
    public Vector2 AnchorMax { get => m_anchorMax; set => m_anchorMax = value; }
    public Vector2 Pivot { get => m_pivot; set => m_pivot = value; }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => m_anchoredPosition; set => m_anchoredPosition = value; }

    /// <summary>The size beyond what the anchors span (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => m_sizeDelta; set => m_sizeDelta = value; }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var offset = value - OffsetMin;
            m_sizeDelta -= offset;
            m_anchoredPosition += offset * (Vector2.One - m_pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var offset = value - OffsetMax;
            m_sizeDelta += offset;
            m_anchoredPosition += offset * m_pivot;
        }
    }

    /// <summary>The rectangle in its own space: its pivot sits at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => ParentRect is { } parent ? parent.Size * (m_anchorMax - m_anchorMin) + m_sizeDelta : DrivenSize ?? m_sizeDelta;

    /// <summary>Sets the size along one axis whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        if (axis == 0) m_sizeDelta.X = size - parentSize.X * (m_anchorMax.X - m_anchorMin.X);
        else m_sizeDelta.Y = size - parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
    }

    /// <summary>Under a parent rectangle, the anchored placement; otherwise as set.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            if (ParentRect is not { } parent) return base.LocalPosition;
            var p = AnchorReference(parent) + m_anchoredPosition;
            return new Vector3(p, m_z);
        }
        set
        {
            if (ParentRect is not { } parent)
            {
                base.LocalPosition = value;
                return;
            }
            m_anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(parent);
            m_z = value.Z;
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    Vector2 AnchorReference(RectTransform parent)
    {
        var pr = parent.Rect;
        var anchor = m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot;
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The size this rectangle takes inside a parent of the given size.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (m_anchorMax - m_anchorMin) + m_sizeDelta;

    /// <summary>Own space to screen, given the parent's size, pivot and own-space-to-screen matrix, without walking up.</summary>
    internal Matrix4x4 ToScreenIn(Vector2 parentSize, Vector2 parentPivot, in Matrix4x4 parentToScreen)
    {
        var anchor = m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot;
        var p = -parentPivot * parentSize + parentSize * anchor + m_anchoredPosition;
        if (LocalRotation.IsIdentity && LocalScale == Vector3.One)
        {
            // Only a move: shift the parent's mapping instead of multiplying matrices.
            var m = parentToScreen;
            m.M41 += p.X * m.M11 + p.Y * m.M21 + m_z * m.M31;
            m.M42 += p.X * m.M12 + p.Y * m.M22 + m_z * m.M32;
            m.M43 += p.X * m.M13 + p.Y * m.M23 + m_z * m.M33;
            return m;
        }
        return Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(p.X, p.Y, m_z) * parentToScreen;
    }

    Vector2? DrivenSize
    {
        get
        {
            var go = GameObject;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IRectDriver d && !comps[i].IsDestroyed) return d.DrivenSize;
            return null;
        }
    }
}
