using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

// Where cells go and how large the content is. Lines run down a vertical list and right along a horizontal one;
// every axis has count − 1 gaps between its cells, and spacing is added once on top.
public partial class ScrollViewHandler
{
    int PerLine => Math.Max(perLineMaxCount, 1);

    /// <summary>A list is horizontal only when its area scrolls sideways and not up and down; every other
    /// configuration, both directions included, is laid out, sized and scrolled as a vertical list.</summary>
    bool Horizontal => scrollRect is { Horizontal: true, Vertical: false };

    float WidthPitch => cellWidth + cellWidthSpace;

    float HeightPitch => cellHeight + cellHeightSpace;

    // A pitch of zero or less would make every cell one line; one unit keeps the counts finite.
    float LinePitch => Math.Max(Horizontal ? WidthPitch : HeightPitch, 1f);

    int LineCount => Math.Max((int)Math.Ceiling(m_curCellCount / (double)PerLine), 1);

    /// <summary>The length of the visible window along the scrolling axis.</summary>
    float ViewLength
    {
        get
        {
            var rect = EngineObject.IsAlive(mask) ? mask!.GameObject.RectTransform : GameObject.RectTransform;
            if (rect == null) return 0;
            var size = rect.Size;
            return Horizontal ? size.X : size.Y;
        }
    }

    static float Span(int cells, float size, float gap) => size * cells + gap * (cells - 1);

    void UpdateContentSize()
    {
        if (content == null) return;
        int lines = LineCount, p = PerLine;
        float view = ViewLength;
        if (Horizontal)
        {
            var size = new Vector2(spacing.X + maskAdjustX + Span(lines, cellWidth, cellWidthSpace),
                spacing.Y + maskAdjustY + Span(p, cellHeight, cellHeightSpace));
            content.SizeDelta = size;
            if (isFirstTime)
            {
                float start = WidthPitch * starIndex;
                float x = size.X < view ? 0 : size.X < view + start ? -(size.X - view) : -start;
                content.AnchoredPosition = new Vector2(x, 0);
                isFirstTime = false;
            }
            else if (view - content.AnchoredPosition.X > size.X + 10) content.AnchoredPosition = Vector2.Zero;
            miniContent = size.X <= view;
        }
        else
        {
            var size = new Vector2(spacing.X + maskAdjustX + Span(p, cellWidth, cellWidthSpace),
                spacing.Y + maskAdjustY + Span(lines, cellHeight, cellHeightSpace));
            content.SizeDelta = size;
            if (isFirstTime)
            {
                float start = HeightPitch * starIndex;
                float y = size.Y < view ? 0 : size.Y < view + start ? size.Y - view : start;
                content.AnchoredPosition = new Vector2(0, y);
                isFirstTime = false;
            }
            else if (content.AnchoredPosition.Y + view > size.Y + 10) content.AnchoredPosition = Vector2.Zero;
            miniContent = size.Y <= view;
        }
    }

    /// <summary>The first line whose cells can be seen, from how far the content has moved.</summary>
    int FirstVisibleLine()
    {
        if (content == null) return 0;
        var at = content.AnchoredPosition;
        float moved = Horizontal ? MathF.Abs(MathF.Min(at.X, 0)) : MathF.Max(at.Y, 0);
        double line = Math.Floor(moved / (double)LinePitch);
        // Pulled far past the end, the content still shows at most the last line.
        return (int)Math.Min(line, LineCount);
    }

    void Place(ScrollViewHandlerItem cell, int index)
    {
        int p = PerLine;
        int line = index / p, place = index % p;
        int across = Horizontal ? line : place, down = Horizontal ? place : line;
        var t = cell.Transform;
        t.LocalPosition = new Vector3(maskAdjustX + WidthPitch * across, -maskAdjustY - HeightPitch * down, 0);
        t.LocalScale = Vector3.One;
    }
}
