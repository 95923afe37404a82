/*
 * Checks how SpriteRenderer turns world placement into screen quads: the camera's position and
 * zoom, parent transforms, flipping, tint, sorting and culling. Each test creates plain
 * GameObjects, asks the fixture for a Frame and reads the draw commands back. Expected numbers use
 * a 960 × 540 screen whose half height, 270 pixels, shows OrthographicSize units, and 100 texture
 * pixels make one world unit. A frame holds no sprite commands until a camera exists, so the tests
 * that expect quads add one first.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI;

[Collection("engine")]
public sealed class SpriteRendererTests : CanvasFixture
{
    // Orthographic size 5 over 540 pixels: 54 pixels a unit, the camera's position at the screen's centre.
    [Fact]
    public void A_sprite_is_placed_through_the_main_camera_and_flips()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 0, -10);
        var tex = Tex(100, 50);
        var sr = new GameObject("hero").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex);
        sr.Transform.Position = new Vector3(2, 1, 0);
        sr.Color = new Color(0, 0, 1);

        var (cmd, v) = Commands(Frame()).Single();
        Assert.Same(tex, cmd.Texture);
        // 1 × 0.5 units centred at (1, 1) from the camera: x 480 + 27 ± 27, y 270 - 54 ± 13.5.
        Near(new Rect(507, 202.5f, 54, 27), Bounds(v));
        // The vertex is looked up by exact position, so the corner must come out without rounding
        // error. The top-left corner carries UV (0, 0), so v grows downwards.
        Assert.Equal(new Vector2(0, 0), v.First(x => x.Position == new Vector2(507, 202.5f)).UV);
        Assert.All(v, x => Assert.Equal(new Color32(0, 0, 255), x.Color));

        // Flipping swaps the horizontal texture coordinate and leaves the quad in place: the same
        // top-left corner now reads u = 1. A new frame has to be built to see it.
        sr.FlipX = true;
        v = Commands(Frame()).Single().Vertices;
        Assert.Equal(new Vector2(1, 0), v.First(x => x.Position == new Vector2(507, 202.5f)).UV);
    }

    [Fact]
    public void Sprites_sort_by_layer_then_order_and_need_a_camera_that_sees_their_layer()
    {
        int back = SortingLayer.Add("Background");
        int front = SortingLayer.Add("Foreground");
        Assert.Equal(0, SortingLayer.NameToId("Default"));
        // An unknown layer name falls back to 0, the same id as Default, instead of failing.
        Assert.Equal(0, SortingLayer.NameToId("no such layer"));
        Assert.True(front > back);
        var tex = Tex(10, 10);
        // The first letter of the name is stored in the red channel, so the sequence of drawn
        // commands can be read back as a string.
        SpriteRenderer Make(string name, string layer, int order)
        {
            var sr = new GameObject(name).AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(tex);
            sr.SortingLayerName = layer;
            sr.SortingOrder = order;
            sr.Color = Color.FromBytes((byte)name[0], 0, 0);
            return sr;
        }
        // Creation runs opposite to the expected order, so "abc" can't come from creation order.
        // The layer outranks the order within it: c has -5 but lies in the later layer, so it
        // follows b with 10.
        Make("c", "Foreground", -5);
        Make("b", "Background", 10);
        Make("a", "Background", 1);
        // There is no camera yet, so nothing is drawn.
        Assert.Equal(0, Frame().CommandCount);

        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.Equal("abc", new string(Commands(Frame()).Select(c => (char)c.Vertices[0].Color.R).ToArray()));
        // A zero mask selects no layer, so the camera stays but the sprites vanish.
        cam.CullingMask = 0;
        Assert.Equal(0, Frame().CommandCount);
    }

    // A 1 × 0.5 unit sprite under a parent; the camera at the origin.
    [Theory]
    [InlineData(1f, 0f, 1f, 1f, 1f, 561f, 202.5f, 54f, 27f)]    // translations only
    [InlineData(1f, 0f, 2f, 0.5f, 0.5f, 534f, 189f, 108f, 54f)] // the parent doubles it
    [InlineData(0f, 90f, 1f, 1f, 0f, 466.5f, 189f, 27f, 54f)]   // the parent turns it upright
    public void A_child_sprite_follows_its_parents_placement(float parentX, float parentTurn, float parentScale, float x, float y,
        float left, float top, float width, float height)
    {
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var parent = new GameObject("parent").Transform;
        // In the second row the child lands at 1 + 2 × 0.5 = 2 across and 2 × 0.5 = 1 up, and is 2
        // × 1 units: centre (588, 216), so left 534 and top 189. In the third, a 90 degree turn
        // carries (1, 0) to (0, 1) and makes the sprite 27 wide and 54 high.
        parent.LocalPosition = new Vector3(parentX, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, parentTurn);
        parent.LocalScale = new Vector3(parentScale);
        var sr = new GameObject("hero").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Tex(100, 50));
        sr.Transform.SetParent(parent, false);
        sr.Transform.LocalPosition = new Vector3(x, y, 0);
        Near(new Rect(left, top, width, height), Bounds(Commands(Frame()).Single().Vertices));
    }

    [Fact]
    public void A_camera_moved_or_zoomed_within_a_frame_is_seen_by_the_next_build()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var sr = new GameObject("hero").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Tex(100, 50));
        sr.Transform.Position = new Vector3(2, 1, 0);
        Near(new Rect(561, 202.5f, 54, 27), Bounds(Commands(Frame()).Single().Vertices));
        // No Host.Step comes between these builds, so a view kept from the previous build would
        // show up as a stale rectangle.
        cam.Transform.Position = new Vector3(1, 0, -10);
        Near(new Rect(507, 202.5f, 54, 27), Bounds(Commands(Frame()).Single().Vertices));
        // Half the size doubles the scale to 108 pixels a unit. The sprite is 1 unit right of and
        // above the camera, so its centre is (588, 162).
        cam.OrthographicSize = 2.5f;
        Near(new Rect(534, 135, 108, 54), Bounds(Commands(Frame()).Single().Vertices));
    }

    [Fact]
    public void Steady_sprite_frames_allocate_nothing()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The turned camera, the parented even sprites and the enlarged third ones make the
        // measured frames cover more than plain translation.
        cam.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        var sprite = Sprite.Create(Tex(10, 10));
        var parent = new GameObject("parent").Transform;
        for (int i = 0; i < 20; i++)
        {
            var sr = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            if (i % 2 == 0) sr.Transform.SetParent(parent, false);
            if (i % 3 == 0) sr.Transform.LocalScale = new Vector3(2);
        }
        // Frames run before measuring so that first-use allocations are not counted.
        Frames(2);
        Frame();
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                Host.Step();
                // Moving the camera on each pass keeps the view from being identical throughout
                // the measurement.
                cam.Transform.Position = new Vector3(i, 0, -10);
                Frame();
            }
        }));
    }
}
