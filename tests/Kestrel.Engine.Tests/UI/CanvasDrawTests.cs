/*
 * Checks the draw list that canvases produce: positions, texture coordinates, colours, clipping
 * and order. Each test builds a tree with NewCanvas, Child and With, then calls Frame and reads
 * the commands with their vertices through Commands. Child places a rect by its bottom-left corner
 * with y going up, while vertices are in screen pixels with y going down on a screen 540 high, so
 * a rect's top edge is at 540 - (y + height). A quad is two triangles, six vertices, which is why
 * vertex counts stand for shapes here. Many tests use the red channel as a tag to tell images
 * apart.
 */
using System.Numerics;
using Kestrel.Engine;
using UIText = Kestrel.Engine.Text;

namespace Kestrel.Engine.Tests.UI;

[Collection("engine")]
public sealed class CanvasDrawTests : CanvasFixture
{
    [Fact]
    public void A_simple_image_is_one_quad_on_its_pixels_with_the_sprite_uvs_and_colour()
    {
        var canvas = NewCanvas();
        var tex = Tex(64, 32);
        var sprite = new Sprite(tex, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f));
        // The top edge is 540 - (40 + 100) = 400, which gives the bounds expected below. An alpha
        // of 0.5 is 127.5 of 255 and rounds up to 128.
        With<Image>(Child(canvas, "img", new Vector2(100, 40), new Vector2(200, 100)), i => { i.Sprite = sprite; i.Color = new Color(1, 0, 0, 0.5f); });

        var (cmd, v) = Commands(Frame()).Single();
        Assert.Same(tex, cmd.Texture);
        Assert.False(cmd.HasClip);
        Assert.Equal(6, v.Length);
        Near(new Rect(100, 400, 200, 100), Bounds(v));
        Assert.All(v, x => Assert.Equal(new Color32(255, 0, 0, 128), x.Color));
        // The top-left corner on screen samples the sprite's top-left in the texture.
        var tl = v.First(x => x.Position == new Vector2(100, 400));
        // The sprite covers 16 to 48 of 64 pixels across and 8 to 24 of 32 down, so both
        // coordinates run from 0.25 to 0.75.
        Assert.Equal(new Vector2(0.25f, 0.25f), tl.UV);
        var br = v.First(x => x.Position == new Vector2(300, 500));
        Assert.Equal(new Vector2(0.75f, 0.75f), br.UV);
    }

    [Fact]
    public void Without_a_sprite_an_image_is_an_untextured_quad_and_preserve_aspect_fits_the_sprite()
    {
        var canvas = NewCanvas();
        With<Image>(Child(canvas, "plain", new Vector2(0, 0), new Vector2(10, 10)));
        var tall = new Sprite(Tex(10, 20), new Rect(0, 0, 10, 20), new Vector2(0.5f, 0.5f));
        With<Image>(Child(canvas, "fit", new Vector2(100, 100), new Vector2(100, 100)), i => { i.Sprite = tall; i.PreserveAspect = true; });

        var cmds = Commands(Frame());
        // A command without a texture still needs a colour, and white is what an untouched image
        // gets.
        Assert.Null(cmds[0].Command.Texture);
        Assert.All(cmds[0].Vertices, x => Assert.Equal(Color32.White, x.Color));
        // 1:2 inside 100 × 100: 50 wide, centred by the pivot (0 here: left-aligned).
        Near(new Rect(100, 340, 50, 100), Bounds(cmds[1].Vertices));
    }

    [Fact]
    public void A_raw_image_draws_its_texture_part_with_v_flipped_to_rows()
    {
        var canvas = NewCanvas();
        var tex = Tex(8, 8);
        // The UV rect counts v from the bottom, while the vertices count rows from the top. The
        // part from v 0 to 0.25 therefore becomes 1 - 0.25 = 0.75 at the upper edge and 1 at the
        // lower one.
        With<RawImage>(Child(canvas, "raw", new Vector2(0, 0), new Vector2(40, 40)), r => { r.Texture = tex; r.UVRect = new Rect(0.5f, 0, 0.5f, 0.25f); });
        var (cmd, v) = Commands(Frame()).Single();
        Assert.Same(tex, cmd.Texture);
        var tl = v.First(x => x.Position == new Vector2(0, 500));
        var br = v.First(x => x.Position == new Vector2(40, 540));
        Assert.Equal(new Vector2(0.5f, 0.75f), tl.UV);
        Assert.Equal(new Vector2(1f, 1f), br.UV);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_centre()
    {
        var canvas = NewCanvas();
        var tex = Tex(30, 30);
        // left 10, bottom 4, right 6, top 8
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 4, 6, 8));
        With<Image>(Child(canvas, "panel", new Vector2(100, 100), new Vector2(200, 80)), i => { i.Sprite = sprite; i.Type = ImageType.Sliced; });

        var (_, v) = Commands(Frame()).Single();
        // Three columns by three rows make nine quads of six vertices.
        Assert.Equal(54, v.Length);
        // Screen: x 100..300, y 360..440 (top 360).
        Assert.Equal(new[] { 100f, 110f, 294f, 300f }, v.Select(x => x.Position.X).Distinct().Order());
        // Borders keep their pixel size on screen: the top one ends at 360 + 8 = 368 and the
        // bottom one starts at 440 - 4 = 436. The border vector is in the order left, bottom,
        // right, top, so mixing up top and bottom would show here.
        Assert.Equal(new[] { 360f, 368f, 436f, 440f }, v.Select(x => x.Position.Y).Distinct().Order());
        Assert.Equal(new[] { 0f, 10 / 30f, 24 / 30f, 1f }, v.Select(x => x.UV.X).Distinct().Order());
        // In the texture the same cuts lie at 8/30 from the top and (30 - 4)/30 = 26/30, so only
        // the centre is stretched.
        Assert.Equal(new[] { 0f, 8 / 30f, 26 / 30f, 1f }, v.Select(x => x.UV.Y).Distinct().Order());
        Assert.Contains(v, x => x.Position == new Vector2(100, 360) && x.UV == Vector2.Zero);
        Assert.Contains(v, x => x.Position == new Vector2(110, 368) && x.UV == new Vector2(10 / 30f, 8 / 30f));
        Assert.Contains(v, x => x.Position == new Vector2(300, 440) && x.UV == Vector2.One);
    }

    [Fact]
    public void A_sliced_image_smaller_than_its_borders_shrinks_them_together()
    {
        var canvas = NewCanvas();
        var sprite = new Sprite(Tex(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        // Left and right borders need 20 pixels but the image is 10 wide, so they shrink by half
        // to 5 each and meet at x = 5.
        With<Image>(Child(canvas, "small", new Vector2(0, 0), new Vector2(10, 40)), i => { i.Sprite = sprite; i.Type = ImageType.Sliced; });
        var (_, v) = Commands(Frame()).Single();
        // The centre column has no width left, so it is dropped: six quads remain.
        Assert.Equal(36, v.Length);
        Assert.Equal(new[] { 0f, 5f, 10f }, v.Select(x => x.Position.X).Distinct().Order());
    }

    // A 100 × 100 image with its bottom-left at screen (100, 300): screen x 100..200, y 200..300.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true, 0.25f, 6, 100, 200, 125, 300)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.25f, 6, 175, 200, 200, 300)]
    [InlineData(FillMethod.Vertical, 0, true, 0.5f, 6, 100, 250, 200, 300)]
    [InlineData(FillMethod.Vertical, 1, true, 0.5f, 6, 100, 200, 200, 250)]
    [InlineData(FillMethod.Radial360, 0, true, 1f, 15, 100, 200, 200, 300)]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, 6, 100, 250, 150, 300)]
    [InlineData(FillMethod.Radial360, 0, false, 0.25f, 6, 150, 250, 200, 300)]
    [InlineData(FillMethod.Radial360, 2, true, 0.5f, 9, 150, 200, 200, 300)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 6, 100, 200, 150, 300)]
    [InlineData(FillMethod.Radial180, 0, true, 1f, 9, 100, 200, 200, 300)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 3, 100, 200, 200, 300)]
    [InlineData(FillMethod.Radial90, 0, true, 0.25f, 3, 100, 200, 141.42f, 300)]
    [InlineData(FillMethod.Radial90, 2, false, 1f, 6, 100, 200, 200, 300)]
    [InlineData(FillMethod.Radial360, 0, true, 0f, 0, 0, 0, 0, 0)]
    public void Filled_images_cover_the_filled_part(FillMethod method, int origin, bool clockwise, float amount, int vertices, float x0, float y0, float x1, float y1)
    {
        var canvas = NewCanvas();
        With<Image>(Child(canvas, "fill", new Vector2(100, 240), new Vector2(100, 100)), i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillClockwise = clockwise;
            i.FillAmount = amount;
        });
        var cmds = Commands(Frame());
        // A fill amount of 0 must give no command at all, not an empty one, so Single below could
        // not be used for that row.
        if (vertices == 0)
        {
            Assert.Empty(cmds);
            return;
        }
        var v = cmds.Single().Vertices;
        // Counts are in triangles of three vertices. A full Radial360 starts in the middle of the
        // bottom edge and is cut at all four corners, which makes five triangles, or 15 vertices;
        // a quarter of it passes one corner and needs two, or 6.
        Assert.Equal(vertices, v.Length);
        // Angles decide the radial bounds: a quarter of a Radial90 fill is 22.5 degrees from the
        // vertical, which meets the top edge at 100 + 100 × tan 22.5° = 141.42. That number is
        // rounded, so the tolerance is wider.
        Near(new Rect(x0, y0, x1 - x0, y1 - y0), Bounds(v), 0.05f);
    }

    [Fact]
    public void A_quarter_radial_fill_sweeps_the_right_side_of_its_corner()
    {
        var canvas = NewCanvas();
        var img = With<Image>(Child(canvas, "fill", new Vector2(100, 240), new Vector2(100, 100)), i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial90;
            i.FillAmount = 0.5f;
        });
        // Clockwise from the bottom-left corner starts at the left edge (straight up): the upper-left triangle.
        var v = Commands(Frame()).Single().Vertices;
        Assert.Contains(v, x => x.Position == new Vector2(100, 200));
        // Half of 90 degrees is the diagonal, so the sweep ends at the opposite corner. That point
        // is computed from an angle and is compared with a tolerance.
        Assert.Contains(v, x => Vector2.Distance(x.Position, new Vector2(200, 200)) < 0.05f);
        // Changing the direction after a frame was drawn must show in the next one. The fill now
        // starts along the bottom edge and covers the lower-right triangle, which no longer
        // touches the top-left corner.
        img.FillClockwise = false;
        v = Commands(Frame()).Single().Vertices;
        Assert.Contains(v, x => Vector2.Distance(x.Position, new Vector2(200, 300)) < 0.05f);
        Assert.DoesNotContain(v, x => x.Position == new Vector2(100, 200));
    }

    [Fact]
    public void Graphics_draw_in_hierarchy_order_and_inactive_or_disabled_ones_not_at_all()
    {
        var canvas = NewCanvas();
        var a = Child(canvas, "a", Vector2.Zero, new Vector2(10, 10));
        With<Image>(a, i => i.Color = Color.FromBytes(1, 0, 0));
        With<Image>(Child(a, "a1", Vector2.Zero, new Vector2(10, 10)), i => i.Color = Color.FromBytes(2, 0, 0));
        var hidden = Child(a, "a2", Vector2.Zero, new Vector2(10, 10));
        With<Image>(hidden, i => i.Color = Color.FromBytes(9, 0, 0));
        // This one is active itself and must vanish only because its parent is inactive.
        With<Image>(Child(hidden, "a2x", Vector2.Zero, new Vector2(10, 10)), i => i.Color = Color.FromBytes(9, 0, 0));
        hidden.SetActive(false);
        With<Image>(Child(canvas, "b", Vector2.Zero, new Vector2(10, 10)), i => { i.Color = Color.FromBytes(8, 0, 0); i.Enabled = false; });
        With<Image>(Child(canvas, "c", Vector2.Zero, new Vector2(10, 10)), i => i.Color = Color.FromBytes(3, 0, 0));

        var frame = Frame();
        var reds = new List<byte>();
        // Repeats in a row are folded into one entry, so each image counts once however its
        // vertices are grouped into commands. A hidden image would show up as 8 or 9.
        foreach (var v in frame.Vertices) if (reds.Count == 0 || reds[^1] != v.Color.R) reds.Add(v.Color.R);
        Assert.Equal(new byte[] { 1, 2, 3 }, reds);
        var keys = Commands(frame).Select(c => c.Command.SortKey).ToList();
        // The commands must already come out sorted by key, so ordering them again changes
        // nothing.
        Assert.Equal(keys.Order(), keys);
    }

    [Fact]
    public void Canvases_sort_by_layer_and_order_and_a_nested_override_uses_its_own()
    {
        SortingLayer.Add("Front");
        var high = NewCanvas("high", order: 5);
        With<Image>(Child(high, "h", Vector2.Zero, new Vector2(10, 10)), i => i.Color = Color.FromBytes(5, 0, 0));
        var popup = Child(high, "popup", Vector2.Zero, new Vector2(10, 10));
        var nested = popup.AddComponent<Canvas>();
        // This flag makes the nested canvas sort on its own, so order -1 puts it before the "low"
        // canvas at 0, although its parent has order 5.
        nested.OverrideSorting = true;
        nested.SortingOrder = -1;
        With<Image>(popup, i => i.Color = Color.FromBytes(4, 0, 0));
        var inPlace = Child(high, "inPlace", Vector2.Zero, new Vector2(10, 10));
        // Without OverrideSorting the value -100 has no effect, and the image draws in its place
        // in the hierarchy, right after "h".
        inPlace.AddComponent<Canvas>().SortingOrder = -100;
        With<Image>(inPlace, i => i.Color = Color.FromBytes(6, 0, 0));

        var low = NewCanvas("low", order: 0);
        With<Image>(Child(low, "l", Vector2.Zero, new Vector2(10, 10)), i => i.Color = Color.FromBytes(1, 0, 0));
        var front = NewCanvas("front", order: -50);
        front.GetComponent<Canvas>()!.SortingLayerName = "Front";
        With<Image>(Child(front, "f", Vector2.Zero, new Vector2(10, 10)), i => i.Color = Color.FromBytes(9, 0, 0));

        var order = Commands(Frame()).Select(c => c.Vertices[0].Color.R).ToArray();
        // Layers come before orders: "front" has order -50 but draws last, because its layer was
        // added after the default one. Within the default layer the orders are -1, 0 and 5.
        Assert.Equal(new byte[] { 4, 1, 5, 6, 9 }, order);
    }

    [Fact]
    public void Canvases_on_the_same_layer_and_order_draw_one_after_the_other()
    {
        var first = NewCanvas("first");
        var second = NewCanvas("second");
        // The children are created in turns between the two canvases, so an order that followed
        // creation would give 1, 2, 1, 2 and fail.
        for (int i = 0; i < 3; i++)
        {
            With<Image>(Child(first, "f" + i, new Vector2(i * 20, 0), new Vector2(10, 10)), img => img.Color = Color.FromBytes(1, 0, 0));
            With<Image>(Child(second, "s" + i, new Vector2(i * 20, 0), new Vector2(10, 10)), img => img.Color = Color.FromBytes(2, 0, 0));
        }
        Frames(1);
        // Takes the first vertex of each six, giving one entry per image even where a command
        // holds more than one quad.
        var order = Commands(Frame()).SelectMany(c => c.Vertices.Where((_, k) => k % 6 == 0)).Select(v => v.Color.R);
        Assert.Equal(new byte[] { 1, 1, 1, 2, 2, 2 }, order);
    }

    [Fact]
    public void A_canvas_on_a_plain_object_warns_once_and_draws_nothing()
    {
        var go = new GameObject("plain");
        go.AddComponent<Canvas>();
        Assert.Equal(0, Frame().CommandCount);
        // A canvas takes its area from a RectTransform, which a plain object lacks. The result is
        // a warning and an empty frame, not an exception.
        Assert.Single(Warnings(), w => w.Contains("RectTransform", StringComparison.Ordinal));
    }

    [Fact]
    public void Masks_clip_their_children_and_nested_masks_intersect()
    {
        var canvas = NewCanvas();
        var outer = Child(canvas, "outer", new Vector2(100, 100), new Vector2(200, 200));
        With<Image>(outer);
        With<Mask>(outer);
        var inner = Child(outer, "inner", new Vector2(150, 150), new Vector2(100, 100));
        With<Image>(inner);
        With<Mask>(inner, m => m.ShowMaskGraphic = false);
        With<Image>(Child(inner, "deep", Vector2.Zero, new Vector2(500, 500)));
        With<Image>(Child(inner, "outside", new Vector2(-400, 0), new Vector2(10, 10)));
        var list = Commands(Frame());

        // The outer mask's own graphic draws unclipped; the inner mask hides its graphic; what lies outside is not drawn.
        Assert.Equal(2, list.Count);
        Assert.False(list[0].Command.HasClip);
        Assert.True(list[1].Command.HasClip);
        // Outer: x 100..300, y 240..440; inner (at 250, 250 in canvas units): x 250..350, y 190..290.
        Near(new Rect(250, 240, 50, 50), list[1].Command.Clip);
    }

    [Fact]
    public void A_rect_mask_clips_like_a_mask_without_a_graphic_of_its_own()
    {
        var canvas = NewCanvas();
        var view = Child(canvas, "view", new Vector2(0, 0), new Vector2(100, 100));
        With<RectMask2D>(view);
        With<Image>(Child(view, "content", Vector2.Zero, new Vector2(300, 300)));
        // Single also shows that the rect mask adds no command itself; the only one comes from the
        // content.
        var (cmd, _) = Commands(Frame()).Single();
        Assert.True(cmd.HasClip);
        // The clip is the 100 × 100 view, not the 300 × 300 content, and its top is at 540 - 100 =
        // 440.
        Near(new Rect(0, 440, 100, 100), cmd.Clip);
    }

    [Fact]
    public void Canvas_groups_fade_what_they_hold()
    {
        var canvas = NewCanvas();
        var panel = Child(canvas, "panel", Vector2.Zero, new Vector2(100, 100));
        With<CanvasGroup>(panel, g => g.Alpha = 0.5f);
        With<Image>(panel, i => i.Color = new Color(1, 1, 1, 0.5f));
        var sub = Child(panel, "sub", Vector2.Zero, new Vector2(10, 10));
        With<CanvasGroup>(sub, g => g.Alpha = 0.5f);
        With<Image>(sub);
        var free = Child(panel, "free", Vector2.Zero, new Vector2(10, 10));
        // IgnoreParentGroups cuts the chain here, so the panel's 0.5 does not count.
        With<CanvasGroup>(free, g => { g.Alpha = 0.8f; g.IgnoreParentGroups = true; });
        With<Image>(free);
        var gone = Child(panel, "gone", Vector2.Zero, new Vector2(10, 10));
        With<CanvasGroup>(gone, g => g.Alpha = 0f);
        With<Image>(gone);

        var alphas = Commands(Frame()).Select(c => c.Vertices[0].Color.A).ToArray();
        // The panel's image has 0.5 from its group times 0.5 of its own, and "sub" has 0.5 × 0.5
        // from two groups; both are 0.25 × 255, rounded to 64. "free" is 0.8 × 255 = 204. "gone"
        // has alpha 0 and gets no command, hence three entries.
        Assert.Equal(new byte[] { 64, 64, 204 }, alphas);
    }

    [Fact]
    public void A_disabled_or_inactive_canvas_draws_nothing()
    {
        var canvas = NewCanvas();
        With<Image>(Child(canvas, "img", Vector2.Zero, new Vector2(10, 10)));
        var c = canvas.GetComponent<Canvas>()!;
        // The single command before and between the switches proves that the zeros come from the
        // switch and not from an empty canvas.
        Assert.Equal(1, Frame().CommandCount);
        c.Enabled = false;
        Assert.Equal(0, Frame().CommandCount);
        c.Enabled = true;
        canvas.SetActive(false);
        Assert.Equal(0, Frame().CommandCount);
        canvas.SetActive(true);
        Assert.Equal(1, Frame().CommandCount);
        EngineObject.DestroyImmediate(canvas);
        // A destroyed canvas must also drop out of drawing at once, without a frame passing in
        // between.
        Assert.Equal(0, Frame().CommandCount);
    }

    [Fact]
    public void Empty_graphics_draw_nothing_but_take_ray_casts()
    {
        var canvas = NewCanvas();
        var g = With<EmptyGraphic>(Child(canvas, "hit", Vector2.Zero, new Vector2(10, 10)));
        Assert.True(g.RaycastTarget);
        // Ray casting and drawing are separate: the graphic is a target by default although it
        // adds nothing to the frame.
        Assert.Equal(0, Frame().CommandCount);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var canvas = NewCanvas();
        // The scene mixes a mask, a group, a layout, sliced sprites and text in two scripts, so
        // that many drawing paths run inside the measured part.
        var sprite = new Sprite(Tex(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(5, 5, 5, 5));
        var masked = Child(canvas, "masked", Vector2.Zero, new Vector2(400, 400));
        With<Mask>(masked);
        With<CanvasGroup>(masked, g => g.Alpha = 0.5f);
        var row = Child(masked, "row", Vector2.Zero, new Vector2(400, 50));
        With<HorizontalLayoutGroup>(row);
        for (int i = 0; i < 50; i++)
        {
            // The remainder cycles through the three lowest ImageType values, so different ways of
            // building an image are measured together.
            With<Image>(Child(row, "s" + i, Vector2.Zero, new Vector2(20, 20)), img => { img.Sprite = sprite; img.Type = (ImageType)(i % 3); img.FillAmount = 0.6f; });
            With<UIText>(Child(masked, "t" + i, Vector2.Zero, new Vector2(100, 40)), t => t.Content = "hello wide world 你好");
        }
        // Drawing and stepping first lets one-time work, such as growing buffers, happen before
        // the measurement starts.
        Frames(2);
        Frame();
        // The measured body uses a plain loop and skips Commands, since helpers that build lists
        // would allocate and be counted against the engine.
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                Host.Step();
                Frame();
            }
        }));
    }
}
