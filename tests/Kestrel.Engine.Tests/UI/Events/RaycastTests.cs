/*
 * Checks which graphics a screen point hits and in what order, front first. Most tests build
 * overlapping boxes around P and compare the names HitsAt returns from RaycastAll; one sends a
 * real click to see who gets it. Together they cover sorting between canvases, nesting, scaling,
 * masks, groups and the settings that let rays through. Points are screen pixels, so canvas scale
 * and local scale have to be applied before a hit can match.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI.Events;

[Collection("engine")]
public sealed class RaycastTests : UiFixture
{
    static readonly Vector2 P = new(300, 300);

    List<string> HitsAt(Vector2 point)
    {
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = point }, results);
        return results.Select(r => r.gameObject!.Name).ToList();
    }

    /// <summary>
    /// The higher order is in front, whichever canvas was made first: -2 beats -3.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "second first")]
    [InlineData(5, 0, "first second")]
    [InlineData(-3, -2, "second first")]
    public void Canvases_sort_by_order_front_first(int firstOrder, int secondOrder, string expected)
    {
        Place("first", NewCanvas("c1", firstOrder), P, new(50, 50));
        Place("second", NewCanvas("c2", secondOrder), P, new(50, 50));
        Assert.Equal(expected, string.Join(" ", HitsAt(P)));
    }

    /// <summary>
    /// A canvas on layer 1 with order 0 must come before one with order 100 whose layer is left at
    /// its default.
    /// </summary>
    [Fact]
    public void Sorting_layer_outranks_order()
    {
        Place("low", NewCanvas("c1", 100), P, new(50, 50));
        var high = NewCanvas("c2", 0);
        high.GetComponent<Canvas>()!.SortingLayerId = 1;
        Place("high", high, P, new(50, 50));
        Assert.Equal(new[] { "high", "low" }, HitsAt(P));
    }

    [Fact]
    public void Within_a_canvas_the_last_drawn_is_first_and_an_overriding_nested_canvas_uses_its_own_order()
    {
        var canvas = NewCanvas();
        var a = Place("a", canvas, P, new(80, 80));
        Place("a.child", a, P, new(40, 40));
        Place("b", canvas, P, new(60, 60));
        // Drawing goes a, a.child, b, with parents before children and siblings in order. Hits are
        // the reverse of that.
        Assert.Equal(new[] { "b", "a.child", "a" }, HitsAt(P));

        var nested = a.AddComponent<Canvas>();
        // With its own order of 10, the nested canvas lifts a and its child together above b,
        // which stays at the root's order 0.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Assert.Equal(new[] { "a.child", "a", "b" }, HitsAt(P));

        // Without the override, the nested canvas falls back into the root's drawing order.
        nested.OverrideSorting = false;
        Assert.Equal(new[] { "b", "a.child", "a" }, HitsAt(P));
        // Disabling the nested canvas takes its whole subtree out of the hits, not just its
        // sorting.
        nested.Enabled = false;
        Assert.Equal(new[] { "b" }, HitsAt(P));
        Assert.Empty(HitsAt(new Vector2(10, 10)));
    }

    /// <summary>
    /// The bare canvas must gain one ray caster, the canvas that has its own must not gain a
    /// second, and the nested one needs none because its parent's reaches it. Order -1 puts both
    /// boxes under "own" behind the bare canvas.
    /// </summary>
    [Fact]
    public void A_canvas_made_at_run_time_gets_a_ray_caster_unless_one_already_reaches_it()
    {
        var bare = new GameObject("bare", ui: true);
        bare.AddComponent<Canvas>();
        Place("on bare", bare, P, new(40, 40));
        var own = new GameObject("own", ui: true);
        own.AddComponent<Canvas>().SortingOrder = -1;
        own.AddComponent<GraphicRaycaster>();
        Place("on own", own, P, new(50, 50));
        var inner = Place("inner", own, P, new(60, 60), graphic: false);
        inner.AddComponent<Canvas>();
        Place("on inner", inner, P, new(60, 60));

        Assert.Equal(new[] { "on bare", "on inner", "on own" }, HitsAt(P));
        Assert.Single(bare.Components.OfType<GraphicRaycaster>());
        Assert.Single(own.Components.OfType<GraphicRaycaster>());
        Assert.Empty(inner.Components.OfType<GraphicRaycaster>());
    }

    [Fact]
    public void A_scaled_canvas_maps_screen_pixels_through_its_scale_factor()
    {
        var canvas = NewCanvas(scale: 2f);
        // 960 × 540 pixels are 480 × 270 canvas units; a 50-unit box at the centre spans 100 pixels.
        var box = new GameObject("box", ui: true);
        box.Transform.SetParent(canvas.Transform, false);
        box.RectTransform!.SizeDelta = new Vector2(50, 50);
        box.AddComponent<Box>();
        // The box reaches 50 pixels from the centre, so 45 hits and 55 misses. Without the scale
        // it would reach 25, and 45 would miss.
        Assert.Equal(new[] { "box" }, HitsAt(new Vector2(480 + 45, 270 - 45)));
        Assert.Empty(HitsAt(new Vector2(480 + 55, 270)));
    }

    /// <summary>
    /// Stretched anchors, uneven offsets, a scaled parent and a scaled canvas are combined so that
    /// a step missing from either calculation shows up. The leaf measures 40 × 1.5 × 2 = 120 by 30
    /// × 1.5 × 2 = 90 pixels.
    /// </summary>
    [Fact]
    public void Hits_agree_with_the_screen_rectangle_drawing_uses()
    {
        var canvas = NewCanvas(scale: 2f);
        var panel = new GameObject("panel", ui: true);
        panel.Transform.SetParent(canvas.Transform, false);
        var prt = panel.RectTransform!;
        prt.AnchorMin = new Vector2(0, 0);
        prt.AnchorMax = new Vector2(0.5f, 1);
        prt.OffsetMin = new Vector2(10, 20);
        prt.OffsetMax = new Vector2(-5, -30);
        panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var leaf = new GameObject("leaf", ui: true);
        leaf.Transform.SetParent(panel.Transform, false);
        leaf.RectTransform!.SizeDelta = new Vector2(40, 30);
        leaf.RectTransform.AnchoredPosition = new Vector2(12, -7);
        leaf.AddComponent<Box>();

        var r = RectTransformUtility.ScreenRect(leaf.RectTransform);
        // This guards the test itself: a rectangle that missed one of the scales would be at most
        // 80 × 60.
        Assert.True(r.Width > 100 && r.Height > 80, r.ToString());
        Assert.Equal(new[] { "leaf" }, HitsAt(r.Center));
        // One pixel inside each of two opposite corners must hit. One pixel outside, on a single
        // axis, must miss.
        Assert.Equal(new[] { "leaf" }, HitsAt(r.Min + new Vector2(1, 1)));
        Assert.Equal(new[] { "leaf" }, HitsAt(r.Max - new Vector2(1, 1)));
        Assert.Empty(HitsAt(r.Min - new Vector2(1, 0)));
        Assert.Empty(HitsAt(r.Max + new Vector2(0, 1)));
    }

    /// <summary>
    /// Each value but Plain is a different way for the upper box to let a click through to the
    /// lower canvas.
    /// </summary>
    public enum Cover { Plain, GroupLetsThrough, GroupOnParentLetsThrough, RaycastTargetOff, GraphicDisabled, Inactive, NoRaycaster }

    [Theory]
    [InlineData(Cover.Plain, "top.click")]
    [InlineData(Cover.GroupLetsThrough, "under.click")]
    [InlineData(Cover.GroupOnParentLetsThrough, "under.click")]
    [InlineData(Cover.RaycastTargetOff, "under.click")]
    [InlineData(Cover.GraphicDisabled, "under.click")]
    [InlineData(Cover.Inactive, "under.click")]
    [InlineData(Cover.NoRaycaster, "under.click")]
    public void A_click_goes_to_what_is_below_a_cover_that_does_not_catch_rays(Cover cover, string expected)
    {
        var lower = NewCanvas("lower", 0);
        Recorder<UiRecorder>(Place("under", lower, P, new(100, 100)));
        var upper = NewCanvas("upper", 1);
        // The holder has no graphic, so it catches no rays itself and can carry a group that
        // affects its child.
        var holder = Place("holder", upper, P, new(100, 100), graphic: false);
        var top = Place("top", holder, P, new(100, 100));
        Recorder<UiRecorder>(top);
        switch (cover)
        {
            case Cover.GroupLetsThrough: top.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Cover.GroupOnParentLetsThrough: holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Cover.RaycastTargetOff: top.GetComponent<Box>()!.RaycastTarget = false; break;
            case Cover.GraphicDisabled: top.GetComponent<Box>()!.Enabled = false; break;
            case Cover.Inactive: top.SetActive(false); break;
            case Cover.NoRaycaster: upper.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
        }
        Click(P);
        // Enter, down and up entries are left out; the receiver of the click is what counts.
        Assert.Equal(expected, string.Join(" ", Journal.Where(j => j.EndsWith(".click", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The holder's group turns ray blocking off for its children. The inner group cuts itself off
    /// from that, and its own BlocksRaycasts is left as created, so the box is hit again.
    /// </summary>
    [Fact]
    public void A_group_that_ignores_its_parents_blocks_again()
    {
        var canvas = NewCanvas();
        var holder = Place("holder", canvas, P, new(100, 100), graphic: false);
        holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var inner = Place("inner", holder, P, new(50, 50));
        Assert.Empty(HitsAt(P));
        inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.Equal(new[] { "inner" }, HitsAt(P));
    }

    /// <summary>
    /// The viewport covers x 250 to 350, the inside box 280 to 320 and the overhang 310 to 410. At
    /// 340 the overhang is hit in front of the viewport. At 380 it lies outside the mask and must
    /// not be hit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mask_hides_its_children_outside_its_rectangle(bool rectMask)
    {
        var canvas = NewCanvas();
        var viewport = Place("viewport", canvas, P, new(100, 100));
        // The cast gives both mask types one variable through which Enabled can be set.
        var mask = (Behaviour)viewport.AddComponent(rectMask ? new RectMask2D() : new Mask());
        Place("inside", viewport, P, new(40, 40));
        Place("overhang", viewport, P + new Vector2(60, 0), new(100, 40));

        Assert.Equal(new[] { "inside", "viewport" }, HitsAt(P));
        Assert.Equal(new[] { "overhang", "viewport" }, HitsAt(P + new Vector2(40, 0)));
        Assert.Empty(HitsAt(P + new Vector2(80, 0)));

        // With the mask off, the overhang is hit at 380, but the viewport is not, since its own
        // rectangle ends at 350.
        mask.Enabled = false;
        Assert.Equal(new[] { "overhang" }, HitsAt(P + new Vector2(80, 0)));
    }
}
