/*
 * Checks where UI rectangles end up once anchors, pivot, offsets, scale and rotation are applied.
 * The tests build objects through the CanvasFixture helpers, then compare three views of a
 * rectangle: its corners in the parent's space, the result of RectTransformUtility.ScreenRect, and
 * the bounds of the vertices drawn by Frame. Parent and canvas space count y upwards while screen
 * space counts it downwards on a 960 × 540 screen, so most expected tops are 540 minus the upper
 * edge in pixels.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI;

/// <summary>
/// xUnit runs classes of one collection one after another. The tests create objects without passing
/// any host, and Frame still draws them, so they rely on state outside the test class.
/// </summary>
[Collection("engine")]
public sealed class RectGeometryTests : CanvasFixture
{
    // Parent 200 × 100 with its pivot in the centre, so its own space spans (-100, -50)..(100, 50).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20, -20, -10, 20, 10)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 5, 40, 20, -90, -45, -50, -25)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -5, 40, 20, 50, 25, 90, 45)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -10, -90, -45, 90, 45)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 30, -100, 20, 100, 50)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0, 0, 40, 20, 0, -20, 40, 0)]
    public void Anchors_offsets_and_pivot_place_the_corners(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x0, float y0, float x1, float y1)
    {
        var parent = NewCanvas();
        var holder = new GameObject("holder", ui: true);
        holder.Transform.SetParent(parent.Transform, false);
        holder.RectTransform!.SizeDelta = new Vector2(200, 100);
        var go = new GameObject("child", ui: true);
        go.Transform.SetParent(holder.Transform, false);
        var rt = go.RectTransform!;
        // Size is the anchor span plus SizeDelta. In the fourth row the anchors span 200 × 100 and
        // the delta is (-20, -10), so the child is 180 × 90 and runs from (-90, -45) to (90, 45).
        rt.AnchorMin = new(aminX, aminY);
        rt.AnchorMax = new(amaxX, amaxY);
        rt.Pivot = new(px, py);
        rt.AnchoredPosition = new(posX, posY);
        rt.SizeDelta = new(sdX, sdY);

        // LocalPosition is where the pivot lies in the holder's space and Rect is measured from
        // that pivot, so their sum gives the corners in the holder's space.
        var p = rt.LocalPosition;
        var r = rt.Rect;
        Near(new Rect(x0, y0, x1 - x0, y1 - y0), new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height));

        // Offsets describe the same corners from the anchors, and setting them back changes nothing.
        var offMin = rt.OffsetMin;
        // Both offsets are read before either is written, since writing one moves a corner and so
        // changes size and position. For the second row they are (10, 5) and (50, 25).
        var offMax = rt.OffsetMax;
        rt.OffsetMin = offMin;
        rt.OffsetMax = offMax;
        Assert.Equal(new Vector2(sdX, sdY), rt.SizeDelta);
        Assert.Equal(new Vector2(posX, posY), rt.AnchoredPosition);
    }

    [Fact]
    public void Offsets_stretch_a_child_inside_its_parent()
    {
        var canvas = NewCanvas();
        var go = new GameObject("panel", ui: true);
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // Offsets run from each anchor corner, so a positive minimum and a negative maximum both
        // shrink the panel: 960 - 10 - 30 = 920 wide, 540 - 20 - 40 = 480 high, with its top 40
        // pixels down.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Near(new Rect(10, 40, 920, 480), RectTransformUtility.ScreenRect(rt));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Screen_rects_follow_the_canvas_scale(float scale)
    {
        var canvas = NewCanvas(scale: scale);
        var box = Child(canvas, "box", new Vector2(10, 20), new Vector2(100, 50));
        var rt = box.RectTransform!;
        // Bottom-left at (10, 20) canvas units from the screen's bottom-left corner.
        var expected = new Rect(10 * scale, 540 - 70 * scale, 100 * scale, 50 * scale);
        // The upper edge is 20 + 50 = 70 units above the bottom. At scale 2 that is 140 pixels,
        // giving a top of 400 and a rectangle of (20, 400, 200, 100).
        Near(expected, RectTransformUtility.ScreenRect(rt));

        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, expected.Center, null));
        // One full width right of the centre is half a width past the right edge.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, expected.Center + new Vector2(expected.Width, 0), null));
        // YMax is the lower edge on screen, so this point is the bottom-left corner.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(expected.X, expected.YMax), null, out var local));
        Assert.True(Vector2.Distance(Vector2.Zero, local) < 0.01f, $"bottom-left should be the pivot, got {local}");

        // What is drawn covers the same pixels.
        box.AddComponent<Image>();
        var quad = Commands(Frame()).Single();
        Near(expected, Bounds(quad.Vertices));
    }

    // A 100 × 40 holder centred at canvas (200, 100), an image filling it; the holder scaled or turned about its centre.
    [Theory]
    [InlineData(1f, 0f, 150, 420, 100, 40)]
    [InlineData(2f, 0f, 100, 400, 200, 80)]
    [InlineData(1f, 90f, 180, 390, 40, 100)]
    public void Scaled_and_turned_rectangles_draw_where_their_corners_are(float scale, float degrees, float x, float y, float w, float h)
    {
        var canvas = NewCanvas();
        var holder = Child(canvas, "holder", new Vector2(150, 80), new Vector2(100, 40));
        // Moving the pivot to the centre needs a new position to keep the same place: 150 + 50 =
        // 200 and 80 + 20 = 100. Scale and turn then act about that centre, so a quarter turn
        // swaps width and height around (200, 100).
        holder.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        holder.RectTransform.AnchoredPosition = new Vector2(200, 100);
        holder.Transform.LocalScale = new Vector3(scale, scale, 1);
        holder.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        var img = new GameObject("img", ui: true);
        img.Transform.SetParent(holder.Transform, false);
        img.RectTransform!.AnchorMin = Vector2.Zero;
        img.RectTransform.AnchorMax = Vector2.One;
        img.RectTransform.SizeDelta = Vector2.Zero;
        img.AddComponent<Image>();

        var drawn = Bounds(Commands(Frame()).Single().Vertices);
        Near(new Rect(x, y, w, h), drawn, 0.05f);
        // The image has no scale or turn of its own, so both results must take the holder's into
        // account.
        Near(RectTransformUtility.ScreenRect(img.RectTransform), drawn, 0.05f);
    }

    [Fact]
    public void A_rectangle_on_no_canvas_has_no_screen_rect()
    {
        var go = new GameObject("loose", ui: true);
        // The point tested below is the middle of the screen, which must miss as well.
        Assert.Equal(default, RectTransformUtility.ScreenRect(go.RectTransform!));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(go.RectTransform!, new Vector2(480, 270)));
    }
}
